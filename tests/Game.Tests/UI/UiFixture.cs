using TorusRider.Game.Tests.Input;
using TorusRider.Game.Tests.Vehicles;
using ScreenType = TorusRider.Game.GameFlow.ScreenManager.ScreenType;

namespace TorusRider.Game.Tests.UI;

/// <summary>
/// A level's managers (see <see cref="VehicleFixture"/>) plus the message popup and a menu of three buttons on the
/// main menu panel, listed for the controller navigation. The menu's buttons open links, which the tests count.
/// </summary>
public abstract class UiFixture : VehicleFixture
{
    protected MessagePopupManager Popup = null!;
    protected ScreenOptionHighlightHandler MenuNav = null!;
    protected ScreenOptionHighlightHandler PopupNav = null!;
    protected readonly List<UISprite> MenuSprites = new();
    protected static readonly Color Idle = new(0.2f, 0.3f, 0.5f, 1f);

    protected void BuildUi((float Miles, bool Police)[]? vehicles = null, float storedMiles = 0f, bool tvBuild = false)
    {
        BuildLevel(vehicles ?? [(0f, false)], game =>
        {
            game.IsAndroidTVBuild = tvBuild;
            var popupGo = new GameObject("Popup Manager");
            Popup = popupGo.AddComponent<MessagePopupManager>();
            Popup.Container = GameObject.Create("Popup", popupGo.Transform);
            Popup.TitleLabel = UITools.AddWidget<UILabel>(Popup.Container.Transform, "Title");
            Popup.BodyLabel = UITools.AddWidget<UILabel>(Popup.Container.Transform, "Body");
            (Popup.OkContainer, Popup.OkLabel) = PopupButton("Ok", ButtonHandler.ButtonType.PopupMessageYesButton);
            (Popup.YesContainer, Popup.YesLabel) = PopupButton("Yes", ButtonHandler.ButtonType.PopupMessageYesButton);
            (Popup.NoContainer, Popup.NoLabel) = PopupButton("No", ButtonHandler.ButtonType.PopupMessageNoButton);
            PopupNav = Popup.Container.AddComponent<ScreenOptionHighlightHandler>();
            PopupNav.IsPopupMessage = true;
            PopupNav.Buttons.Add(new ScreenButtons { ButtonSprite = Popup.OkContainer.GetComponent<UISprite>(), ButtonEvent = Popup.OkContainer.GetComponent<ButtonHandler>() });
            Popup.Container.SetActive(false);

            GameObject menu = Screens.ScreenObj[(int)ScreenType.Menu];
            MenuNav = menu.AddComponent<ScreenOptionHighlightHandler>();
            MenuNav.ScreenType = ScreenType.Menu;
            for (int i = 0; i < 3; i++)
            {
                UISprite sprite = UITools.AddWidget<UISprite>(menu.Transform, "Button " + i);
                sprite.Color = Idle;
                ButtonHandler handler = sprite.GameObject.AddComponent<ButtonHandler>();
                handler.ButtonActionType = ButtonHandler.ButtonType.MoreGames;
                MenuSprites.Add(sprite);
                MenuNav.Buttons.Add(new ScreenButtons { ButtonSprite = sprite, ButtonEvent = handler });
            }
        }, storedMiles: storedMiles);
        Input.ButtonMap.Add(TestButtonMap.KeyRow("dpad_up", KeyCode.UpArrow, KeyCode.JoystickButton11));
        Input.ButtonMap.Add(TestButtonMap.KeyRow("dpad_down", KeyCode.DownArrow, KeyCode.JoystickButton12));
    }

    (GameObject, UILabel) PopupButton(string name, ButtonHandler.ButtonType action)
    {
        UISprite sprite = UITools.AddWidget<UISprite>(Popup.Container!.Transform, name);
        sprite.Color = Idle;
        sprite.GameObject.AddComponent<ButtonHandler>().ButtonActionType = action;
        return (sprite.GameObject, UITools.AddWidget<UILabel>(sprite.Transform, "Caption"));
    }


    /// <summary>The screens whose panels are showing, in screen order.</summary>
    protected ScreenType[] ShownScreens() => Enum.GetValues<ScreenType>().Where(Shown).ToArray();

    /// <summary>A button with an action, on its own object in the scene, ready for events.</summary>
    protected ButtonHandler AddButton(ButtonHandler.ButtonType action, ButtonHandler.EventType trigger = ButtonHandler.EventType.OnClick)
    {
        var go = new GameObject(action + " Button");
        ButtonHandler handler = go.AddComponent<ButtonHandler>();
        handler.ButtonActionType = action;
        handler.ButtonEventType = trigger;
        Frames();
        return handler;
    }

    /// <summary>One press of a gamepad button: down for a frame, up for a frame.</summary>
    protected void TapPad(int button)
    {
        Engine.Input.Input.Script.SetJoystickButton(0, button, true);
        Frames();
        Engine.Input.Input.Script.SetJoystickButton(0, button, false);
        Frames();
    }

    protected const int PadConfirm = 0, PadUp = 11, PadDown = 12;

    /// <summary>Index of the highlighted sprite of the menu, -1 when none shows the highlight colour.</summary>
    protected int HighlightedMenuEntry() => MenuSprites.FindIndex(s => s.Color == ScreenOptionHighlightHandler.ButtonHighlightColor);
}
