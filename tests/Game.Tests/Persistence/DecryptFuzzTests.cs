/*
 * Feeds thousands of damaged stored texts to SaveDataManager.DecryptString and holds it to its
 * contract on success and on failure. Good texts are made by the manager itself, then broken at
 * two levels: the stored text, or the bytes under the scrambling and Base64, so that damage also
 * gets past the outer layers to the graph decoder. The log is compared around every call, since a
 * failure must be logged once and a load not at all. The random seed is fixed, so a failing case
 * number can be reproduced.
 */
using System.Runtime.Serialization;
using System.Text;

namespace TorusRider.Game.Tests.Persistence;

/// <summary>
/// Random and mutated stored texts: DecryptString either returns a record (or the default for an empty text), or
/// fails with a SerializationException whose reason is exactly the one it logged. Nothing else, ever.
/// </summary>
public class DecryptFuzzTests : SaveDataFixture
{
    const string Failure = "Load data serialization failed! Reason: ";

    [Fact]
    public void Random_and_mutated_texts_only_ever_fail_as_logged_load_failures()
    {
        SaveDataManager m = AddManager();
        var random = new System.Random(20240611);
        string[] good = [m.EncryptData(new SettingsStore()), m.EncryptData(OddProgress()),
                         m.EncryptData(new SettingsStore(false, false, GameManager.ControlMethods.Tilt) { IsRightHanded = false })];
        // Peels each good text down to its raw graph bytes, the starting point for damage below
        // the text layers.
        byte[][] graphs = good.Select(t => Convert.FromBase64String(Base64Of(m, t))).ToArray();
        // A plain object is neither record type, so getting it back can only mean that the
        // fallback path was taken.
        var fallback = new object();
        int loaded = 0, failed = 0;

        using var log = Log.Capture();
        for (int i = 0; i < 4000; i++)
        {
            // Out of every four cases one is random text, one is an edited good text and two are
            // damaged graphs re-encoded with the right key.
            string text = (i % 4) switch
            {
                0 => RandomText(random),
                1 => MutateText(random, good[random.Next(good.Length)]),
                // Damage below the scramble and the Base64, so the graph decoder sees it.
                _ => Encode(m, MutateBytes(random, graphs[random.Next(graphs.Length)])),
            };
            int errorsBefore = log.Errors.Count();
            // Only SerializationException is caught. Any other type, such as an index or format
            // error leaking from a decoder, escapes and fails the test.
            try
            {
                object result = m.DecryptString(text, fallback);
                Assert.True(result is SettingsStore or AnalyticsStore || ReferenceEquals(result, fallback), $"case {i} gave {result.GetType()}");
                Assert.Equal(errorsBefore, log.Errors.Count());
                loaded++;
            }
            catch (SerializationException e)
            {
                string[] errors = log.Errors.Skip(errorsBefore).ToArray();
                Assert.Equal([Failure + e.Message], errors);
                failed++;
            }
        }
        // Guards against an empty test: if nearly everything failed or nearly everything loaded,
        // one half of the contract would go unchecked.
        Assert.True(failed > 1000, $"only {failed} failures");
        Assert.True(loaded > 100, $"only {loaded} loads");
    }

    /// <summary>
    /// The alphabet is chosen once per text, so a whole text is printable ASCII, Base64 characters,
    /// escape characters or arbitrary UTF-16 units, lone surrogates included. Length 0 is possible
    /// and exercises the empty-text case.
    /// </summary>
    static string RandomText(System.Random r)
    {
        int length = r.Next(0, 1600);
        var sb = new StringBuilder(length);
        int alphabet = r.Next(4);
        for (int i = 0; i < length; i++)
        {
            sb.Append(alphabet switch
            {
                0 => (char)r.Next(32, 127),
                1 => "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/="[r.Next(65)],
                2 => "%0123456789abcdefABCDEF+"[r.Next(24)],
                _ => (char)r.Next(0, 0x10000),
            });
        }
        return sb.ToString();
    }

    /// <summary>
    /// Makes one to three edits: replace, remove a run, insert, cut off, or repeat a character
    /// taken from elsewhere. Cutting at position 0 empties the text, and the loop then stops
    /// because there is no character left to index.
    /// </summary>
    static string MutateText(System.Random r, string text)
    {
        var sb = new StringBuilder(text);
        int edits = r.Next(1, 4);
        for (int e = 0; e < edits && sb.Length > 0; e++)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(5))
            {
                case 0: sb[at] = (char)r.Next(32, 127); break;
                case 1: sb.Remove(at, Math.Min(r.Next(1, 20), sb.Length - at)); break;
                case 2: sb.Insert(at, (char)r.Next(0, 256)); break;
                case 3: sb.Length = at; break;
                default: sb.Insert(at, sb.ToString(r.Next(sb.Length), 1)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Works on a copy, because the same good graphs are used again for later cases.
    /// </summary>
    static byte[] MutateBytes(System.Random r, byte[] graph)
    {
        byte[] b = (byte[])graph.Clone();
        // The graph ends with a byte 11 and only zero padding follows, so damage is kept below
        // this bound; in the padding it would mostly test nothing.
        int end = Array.LastIndexOf(b, (byte)11) + 1;
        switch (r.Next(5))
        {
            case 0:
                for (int k = r.Next(1, 4); k > 0; k--) b[r.Next(end)] = (byte)r.Next(256);
                break;
            case 1:
                b[r.Next(end)] ^= (byte)(1 << r.Next(8));
                break;
            case 2:
                return b[..r.Next(end)];
            case 3:
                // Lengths and counts are where decoders go wrong: make one huge or negative.
                int at = r.Next(end - 4);
                BitConverter.GetBytes(r.Next(2) == 0 ? int.MaxValue - r.Next(100) : -r.Next(1, 100)).CopyTo(b, at);
                break;
            default:
                // Drops the padding and leaves the graph itself undamaged.
                return b[..end];
        }
        return b;
    }
}
