using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// The card widget's look: a frame and a band in the rarity's two colours, the unit's picture,
/// the level line on the band and the pieces bar below. Any screen builds its cards here.
/// </summary>
public static class CardWidgets
{
    public const string FrameSprite = "card_frame";
    public const string BandSprite = "card_band";
    public const string ArrowSprite = "icon_pieces_arrow";

    /// <summary>The whole widget, the pieces bar included (reference pixels).</summary>
    public static readonly Vector2 Size = new(280, 400);

    /// <summary>Enough pieces for the next level, then not enough.</summary>
    public static readonly Color Enough = new(0.3f, 0.82f, 0.48f);
    public static readonly Color NotEnough = new(0.35f, 0.62f, 0.95f);

    /// <summary>
    /// Builds a card named <paramref name="name"/> under <paramref name="parent"/>, its tap bound to
    /// <see cref="CardData.OpenCardInfo"/>. Nothing is drawn until <see cref="CardData.Init"/> or
    /// <see cref="CardData.InitCustomCard"/>.
    /// </summary>
    public static CardData Build(Runtime rt, string name, SceneObject? parent, bool tappable = true)
    {
        var root = UiRect.Create(rt, name, parent);
        root.SetSize(Size);
        var card = root.Object.AddComponent<CardData>();

        // The frame's box holds the picture and the band; the pieces bar sits under it.
        var frame = ScreenLayout.Box(rt, "Frame", root.Object, new(0.5f, 1), Vector2.Zero, new(280, 340), pivot: new(0.5f, 1));
        var frameImage = frame.Object.AddComponent<Image>();
        frameImage.Sprite = FrameSprite;
        var look = frame.Object.AddComponent<Look>();
        look.Data = ShakeLook;

        var icon = ScreenLayout.Box(rt, "Icon", frame.Object, new(0.5f, 1), new(0, -22), new(210, 210), pivot: new(0.5f, 1));
        var iconImage = icon.Object.AddComponent<Image>();
        iconImage.BlocksTaps = false;

        var band = ScreenLayout.Box(rt, "Band", frame.Object, new(0.5f, 0), new(0, 0), new(280, 110), pivot: new(0.5f, 0));
        var bandImage = band.Object.AddComponent<Image>();
        bandImage.Sprite = BandSprite;
        bandImage.BlocksTaps = false;

        var level = ScreenLayout.Stretch(rt, "LevelHolder", band.Object, new UiPadding(12, 12, 18, 12));
        var levelText = ScreenLayout.Stretch(rt, "LevelText", level.Object);
        var label = ScreenLayout.Label(levelText.Object, "", 54, ScreenLayout.TextLight);
        label.Outline = ScreenLayout.TextOutline;
        label.Wrap = false;

        var pieces = ScreenLayout.Box(rt, "Pieces", root.Object, new(0.5f, 0), new(14, 0), new(236, 52), pivot: new(0.5f, 0));
        var back = pieces.Object.AddComponent<Image>();
        back.Sprite = ScreenLayout.BarBackSprite;
        back.BlocksTaps = false;
        var fill = ScreenLayout.FillImage(rt, "PiecesFill", pieces.Object, 5, ScreenLayout.BarFillSprite, NotEnough, FillMethod.Horizontal, 0);
        var text = ScreenLayout.Stretch(rt, "PiecesText", pieces.Object, new UiPadding(24, 8, 0, 0));
        var piecesLabel = ScreenLayout.Label(text.Object, "", 40, ScreenLayout.TextLight);
        piecesLabel.Outline = ScreenLayout.TextOutline;
        piecesLabel.Wrap = false;
        var arrow = ScreenLayout.Box(rt, "PiecesArrow", root.Object, new(0, 0), new(0, -6), new(64, 64), pivot: new(0, 0));
        var arrowImage = arrow.Object.AddComponent<Image>();
        arrowImage.Sprite = ArrowSprite;
        arrowImage.Color = NotEnough;
        arrowImage.BlocksTaps = false;

        card.icon = iconImage;
        card.levelHolder = level.Object;
        card.levelText = levelText.Object;
        card.rarityColors = [frameImage, bandImage];
        card.piecesFill = fill;
        card.fillColor = fill;
        card.piecesArrow = arrowImage;
        card.piecesText = text.Object;
        card.piecesStatusColors = [Enough, NotEnough];
        card.anim = look;
        card.piecesGO = [pieces.Object, arrow.Object];

        if (tappable)
        {
            var button = root.Object.AddComponent<Button>();
            button.TargetGraphic = frameImage;
            button.OnClick.AddListener(card.OpenCardInfo, card);
        }
        else
        {
            frameImage.BlocksTaps = false;
        }
        return card;
    }

    /// <summary>"Shake": a quick wobble, over and over, while the card waits to be chosen.</summary>
    public static readonly LookData ShakeLook = new()
    {
        States =
        [
            new LookState { Name = "Still", Length = 0.1f, Tracks = [new LookTrack(LookChannel.Rotation, LookKey.Of(0, 0f))] },
            new LookState
            {
                Name = "Shake",
                Length = 0.6f,
                Loop = true,
                Tracks =
                [
                    new LookTrack(LookChannel.Rotation,
                        LookKey.Of(0, 0f), LookKey.Of(0.1f, 4f), LookKey.Of(0.3f, -4f), LookKey.Of(0.5f, 3f), LookKey.Of(0.6f, 0f)),
                ],
            },
        ],
        Rules = [new LookRule(CardData.ShakeParameter, true, "Shake")],
        DefaultState = "Still",
    };
}
