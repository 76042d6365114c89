/*
 * Builds the main scene's object tree in code: controllers below the bootstrap, then the unit
 * catalogue, the screens, the game manager, the card collection and the tutorial. Objects are
 * created first and their references stored in the component fields that use them, so the locals
 * in Build are the only wiring between screens and controllers. Tutorial steps look objects up by
 * name, so renaming an object here can break a step in content/tutorial.json.
 */
using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Assembles the main scene: the bootstrap with its controllers, the catalogue, the game flow and its screens.</summary>
public static class MainSceneBuilder
{
    public static void Build(Runtime rt, GameContent content)
    {
        // The bootstrap finds its controllers below it. The player record sits on an object of its
        // own: a later load's copy destroys its whole object.
        var bootstrap = rt.CreateObject("Bootstrap");
        var currency = rt.CreateObject("CurrencyController", bootstrap).AddComponent<CurrencyController>();
        rt.CreateObject("PlayerRecord", bootstrap).AddComponent<SaveDataController>();
        SettingsSetup.AddSoundService(bootstrap, content.Folder);
        SettingsSetup.AddVibrationSwitch(bootstrap);

        var holder = rt.CreateObject("UnitsHolder").AddComponent<UnitsHolder>();
        // The spread makes a new list, so adding or replacing entries in this scene leaves the
        // shared content list alone. Order matters: a new collection takes entries 0 to 2 as its
        // unlocked squad.
        holder.units = [.. content.Units];
        holder.damageIncreasePerLevel = content.DamageIncreasePerLevel;
        holder.healthIncreasePerLevel = content.HealthIncreasePerLevel;
        holder.attackSpeedIncreasePerLevel = content.AttackSpeedIncreasePerLevel;

        var screens = rt.CreateObject("Screens");
        var menu = rt.CreateObject("MainMenuUI", screens);
        var money = Place(rt.CreateObject("MoneyText", menu), 860, 1840);
        money.AddComponent<LabelText>();
        currency.moneyText = money;
        var inGame = rt.CreateObject("InGameUI", screens);
        inGame.Shown = false;

        var namePanel = rt.CreateObject("NameChange", screens);
        namePanel.Shown = false;
        var nameInput = Place(rt.CreateObject("NameInput", namePanel), 540, 1000);
        // With rich text off, a typed name shows its characters as they are instead of being read
        // as markup; the pause menu's name label does the same.
        nameInput.AddComponent<LabelText>().richText = false;
        var nameError = Place(rt.CreateObject("NameError", namePanel), 540, 900);
        nameError.AddComponent<LabelText>();
        nameError.Shown = false;
        Place(rt.CreateObject("ConfirmName", namePanel), 540, 780);

        var pause = rt.CreateObject("PauseMenu", screens);
        pause.Shown = false;
        var pauseName = Place(rt.CreateObject("PlayerName", pause), 540, 1300);
        pauseName.AddComponent<LabelText>().richText = false;

        var banner = Place(rt.CreateObject("RoundInfo", screens), 540, 1400);
        banner.Shown = false;
        var title = Place(rt.CreateObject("RoundCount", banner), 0, 80);
        title.AddComponent<LabelText>();
        var markers = rt.CreateObject("Rounds", banner);
        var rounds = new SceneObject[3];
        for (var i = 0; i < rounds.Length; i++)
        {
            // Centres the three markers on the banner: i = 0, 1, 2 gives x = -140, 0, 140, under
            // the names Round1 to Round3.
            var m = Place(rt.CreateObject("Round" + (i + 1), markers), (i - 1) * 140, -40);
            rt.CreateObject("Frame", m).AddComponent<FillImage>();
            rt.CreateObject("Shade", m).AddComponent<FillImage>();
            var icon = rt.CreateObject("Icon", m);
            icon.AddComponent<FillImage>();
            rt.CreateObject("Label", icon).AddComponent<LabelText>();
            // Hides just the icon and the label beneath it; the frame and shade stay on, so an
            // undecided round still shows an empty marker.
            icon.Shown = false;
            rounds[i] = m;
        }

        SettingsSetup.AddSettingsPanel(rt);
        SettingsSetup.ConnectGameFlow();

        var gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
        gm.inGameUI = inGame;
        gm.mainMenuUI = menu;
        gm.nameChangeGO = namePanel;
        gm.nameInput = nameInput;
        gm.nameChangeError = nameError;
        gm.pauseMenuNameText = pauseName;
        gm.roundInfoGO = banner;
        gm.roundCountText = title;
        gm.roundsGO = rounds;

        MenuSetup.AddCardCollection(rt, content);
        // After every screen: the tutorial finds its steps' objects by name.
        MenuSetup.AddTutorial(rt, bootstrap, content);

        // The bootstrap goes last so that every designer value above is set when the scene wakes.
        bootstrap.AddComponent<InitializationController>();
    }

    /// <summary>
    /// Sets a position relative to the parent, so the title's (0, 80) lies 80 above the banner's
    /// own point. Returns the same object, which lets creation and placement share one expression.
    /// </summary>
    private static SceneObject Place(SceneObject o, float x, float y)
    {
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }
}
