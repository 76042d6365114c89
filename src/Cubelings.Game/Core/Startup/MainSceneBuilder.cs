using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Assembles the main scene: the bootstrap with its controllers, the catalogue, the game flow and its screens.</summary>
public static class MainSceneBuilder
{
    public static void Build(Runtime rt, GameContent content)
    {
        // The bootstrap finds its controllers below it. The player record sits on an object of its
        // own: a later load's copy destroys its whole object.
        // The battle's world first: its camera is the main one.
        var camera = ArenaSetup.AddWorld(rt, content);
        var bootstrap = rt.CreateObject("Bootstrap");
        var currency = rt.CreateObject("CurrencyController", bootstrap).AddComponent<CurrencyController>();
        rt.CreateObject("PlayerRecord", bootstrap).AddComponent<SaveDataController>();
        SettingsSetup.AddSoundService(bootstrap, content.Folder);
        SettingsSetup.AddVibrationSwitch(bootstrap);
        var units = RoundSetup.AddSquadManager(rt, bootstrap, camera);

        var holder = rt.CreateObject("UnitsHolder").AddComponent<UnitsHolder>();
        holder.units = [.. content.Units];
        holder.damageIncreasePerLevel = content.DamageIncreasePerLevel;
        holder.healthIncreasePerLevel = content.HealthIncreasePerLevel;
        holder.attackSpeedIncreasePerLevel = content.AttackSpeedIncreasePerLevel;
        BattleSetup.Build(rt, content, holder.units, units);

        ArenaSetup.AddArenas(rt, bootstrap, content);

        var screens = ScreenLayout.Canvas(rt, "Screens");
        var menu = ScreenLayout.Stretch(rt, "MainMenuUI", screens).Object;
        currency.moneyText = ScreenLayout.MoneyBar(rt, menu);
        var inGame = ScreenLayout.Stretch(rt, "InGameUI", screens).Object;
        inGame.Shown = false;

        var name = ScreenLayout.NamePanel(rt, screens);
        var spellBar = SpellsSetup.Build(rt, content, bootstrap, inGame, holder.units);

        var banner = ScreenLayout.RoundBanner(rt, screens);

        // The settings panel also shows the player's name above its box.
        var pause = SettingsSetup.AddSettingsPanel(rt);
        var pauseName = ScreenLayout.PauseName(rt, pause.pauseMenuGO!);

        var gm = rt.CreateObject("GameManager").AddComponent<GameManager>();
        gm.inGameUI = inGame;
        gm.mainMenuUI = menu;
        gm.nameChangeGO = name.Panel;
        gm.nameInput = name.Input;
        gm.nameChangeError = name.Error;
        name.Confirm.OnClick.AddListener(gm.ChangeName);
        // Enter in the field confirms too, as a player typing on a keyboard expects.
        name.Input.GetComponent<TextField>()?.OnSubmit.AddListener(_ => gm.ChangeName());
        gm.pauseMenuNameText = pauseName;
        gm.roundInfoGO = banner.Banner;
        gm.roundCountText = banner.Title;
        gm.roundsGO = banner.Markers;

        var cards = MenuSetup.AddCardCollection(rt, content);
        // After the game manager, so the menu's first frame comes after the load check.
        MainMenuSetup.Build(rt, content, bootstrap, screens, menu, inGame, cards);
        RankSetup.Build(rt, content);
        EndScreenSetup.Build(rt, screens);
        RoundSetup.AddScreens(rt, units, inGame, spellBar.SpellsHolder);

        // After every screen: the tutorial finds its steps' objects by name.
        MenuSetup.AddTutorial(rt, bootstrap, content);

        // The bootstrap goes last so that every designer value above is set when the scene wakes.
        bootstrap.AddComponent<InitializationController>();
    }
}
