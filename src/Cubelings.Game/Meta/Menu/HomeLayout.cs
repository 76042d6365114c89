using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// Where each part of the home panel sits, top to bottom. The parts are built by their own set-ups
/// (the title and Play here, the rank widget, the win track and chest slots, the stage list, the
/// card-unlock bar), each at the size it is drawn for; this one list places and scales them so that
/// together they fill the panel without overlapping.
/// </summary>
public static class HomeLayout
{
    /// <summary>A part's top edge below the panel's top (reference pixels, after the menu's padding) and its scale.</summary>
    public readonly record struct Slot(float Top, float Scale);

    // The home panel is 1460 reference pixels tall: the menu's padding takes 260 above it and 200 below.
    public static readonly Slot Title = new(0, 0.7f);          // 200 tall: 0–140
    public static readonly Slot RankWidget = new(148, 0.8f);   // 210 tall: 148–316
    public static readonly Slot WinTrack = new(326, 1f);       // 108 tall: 326–434
    public static readonly Slot ChestSlots = new(442, 0.85f);  // 250 tall: 442–655
    public static readonly Slot StageList = new(662, 0.8f);    // 560 tall: 662–1110
    public static readonly Slot CardBar = new(1114, 0.7f);     // 200 tall: 1114–1254
    public static readonly Slot PlayButton = new(1262, 0.8f);  // 240 tall: 1262–1454

    /// <summary>A part's box on the home panel, of the size it is drawn for, its top centre at the slot and scaled about that point.</summary>
    public static UiRect Box(Runtime rt, string name, SceneObject home, Vector2 size, Slot slot)
    {
        var box = ScreenLayout.Box(rt, name, home, new Vector2(0.5f, 1), new Vector2(0, -slot.Top), size, pivot: new Vector2(0.5f, 1));
        box.Object.Transform.LocalScale = new Vector3(slot.Scale, slot.Scale, 1);
        return box;
    }
}
