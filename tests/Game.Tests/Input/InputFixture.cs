using TorusRider.Game.Tests.GameFlow;

namespace TorusRider.Game.Tests.Input;

/// <summary>The flow managers with the input manager on the test mapping table, stepped one frame at a time.</summary>
public abstract class InputFixture : FlowFixture
{
    protected ScriptedInput Script => Engine.Input.Input.Script;

    protected void BuildInput(bool tvBuild = false, Action<GameManager>? configure = null)
    {
        Build(withAds: false, configure: g =>
        {
            g.IsAndroidTVBuild = tvBuild;
            configure?.Invoke(g);
            Input.ButtonMap = TestButtonMap.Rows();
            TestButtonMap.RegisterAxes(Engine.Input.Input.Settings);
        });
        Frames();
    }

    /// <summary>A pad in slot 0 with button <paramref name="button"/> held for one frame, then released.</summary>
    protected void PressPadButton(int button, int slot = 0)
    {
        Script.SetJoystickButton(slot, button, true);
        Frames();
        Script.SetJoystickButton(slot, button, false);
        Frames();
    }
}
