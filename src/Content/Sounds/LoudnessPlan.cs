namespace TorusRider.Content.Sounds;

/// <summary>
/// How loud each kind of sound is made (integrated loudness, LUFS, of the clip at full volume, heard alone): the
/// engine in the middle, everyday effects under it, sirens (and horns, the other warning) a little over it, a
/// full-strength impact clearly over it, the menu music about where the engine is. Every synthesised clip is scaled to its group's level; the sources'
/// volumes and the game's own volume rules then move it within its range.
/// </summary>
public static class LoudnessPlan
{
    public enum Group { Engine, Effects, Sirens, Impacts, Music }

    /// <summary>The level a clip of <paramref name="group"/> is made at.</summary>
    public static float Target(Group group) => group switch
    {
        Group.Engine => -20f,
        Group.Effects => -20f,
        Group.Sirens => -13f,
        Group.Impacts => -7f,
        _ => -16f,
    };

    /// <summary>The range a sound of <paramref name="group"/> is heard in, as played in the game at full settings.</summary>
    public static (float Low, float High) Range(Group group) => group switch
    {
        Group.Engine => (-21f, -15f),
        Group.Effects => (-30f, -17f),
        Group.Sirens => (-18f, -13f),
        Group.Impacts => (-12f, -5f),
        _ => (-18f, -14f),
    };

    /// <summary>Scales a mono clip to its group's level (never past a peak of 0.95). An impact too peaky to reach
    /// its level is driven into a soft saturation first, as a hard knock sounds: denser, not just louder.</summary>
    public static float[] Apply(float[] mono, Group group)
    {
        float target = Target(group);
        float reached = Loudness.Normalize(mono, target);
        for (int pass = 0; group == Group.Impacts && reached < target - 0.5f && pass < 8; pass++)
        {
            for (int i = 0; i < mono.Length; i++) mono[i] = MathF.Tanh(mono[i] * 2f);
            reached = Loudness.Normalize(mono, target);
        }
        return mono;
    }
}
