using System.Globalization;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>
/// A gate across the lane: a positive count clones every unit passing through until it runs out,
/// a negative one destroys them. Each unit is handled once; the gate and its count go when spent.
/// </summary>
public sealed class MultiplicationGate : Component
{
    /// <summary>Positive: clones left to give; negative: units left to take. Counts toward 0.</summary>
    [DesignerValue] public int amount = 5;

    public bool isMultiplication = true;

    /// <summary>The units this gate has handled; only grows.</summary>
    public readonly List<SceneObject> interactedWith = [];

    /// <summary>Template of the floating count.</summary>
    [DesignerValue] public SceneObject? textGO;
    public WorldText? amountText;

    /// <summary>The gate's sprite, tinted [0] when it clones, [1] when it destroys.</summary>
    [DesignerValue] public Sprite? gateSprite;
    [DesignerValue] public Color[] colors = [new(0.3f, 0.75f, 1f, 0.55f), new(1f, 0.3f, 0.3f, 0.55f)];

    [DesignerValue] public PingPongMovement? pingPongMovement;

    /// <summary>Set by the use that empties the count; later contacts in the same step find it spent.</summary>
    public bool spent;

    private bool _started;

    protected override void FirstFrame() => Begin();

    private void Begin()
    {
        if (_started) return;
        _started = true;
        isMultiplication = amount > 0;
        if (gateSprite is not null && colors.Length > 1) gateSprite.Color = isMultiplication ? colors[0] : colors[1];
        if (textGO is not null)
        {
            var text = Runtime.Instantiate(textGO, Object, Transform.Position, 0f);
            amountText = text.GetComponent<WorldText>() ?? text.GetComponentInChildren<WorldText>();
        }
        ShowCount();
    }

    /// <summary>The count as shown: "+" and the count while it clones, else "-" and its size ("-0" for none).</summary>
    public static string CountText(int amount) =>
        (amount > 0 ? "+" : "-") + Math.Abs(amount).ToString(CultureInfo.InvariantCulture);

    private void ShowCount()
    {
        if (amountText is not null) amountText.Text = CountText(amount);
    }

    protected override void OnTriggerEnter(Collider other) => Use(other.Object);

    /// <summary>One contact with an object: a unit not yet handled takes the gate's effect.</summary>
    public void Use(SceneObject other)
    {
        Begin();
        if (spent) return;
        if (isMultiplication ? amount <= 0 : amount >= 0) return;
        if (other.GetComponent<AgentMovement>() is null || interactedWith.Contains(other)) return;
        if (isMultiplication)
        {
            interactedWith.Add(other);
            other.GetComponent<Agent>()?.Duplicate();
            VibrationsController.VibrateSoft();
            SoundController.Instance?.PlaySoundEffect(SoundController.SoundType.Pop1, false, false, false, 0);
            amount--;
            ShowCount();
            if (amount <= 0) Spend();
        }
        else
        {
            other.GetComponent<AgentHealth>()?.TakeDamage(10000f);
            interactedWith.Add(other);
            VibrationsController.VibrateSoft();
            amount++;
            ShowCount();
            if (amount >= 0) Spend();
        }
        if (pingPongMovement is { allowStop: true } mover) mover.isMoving = false;
    }

    private void Spend()
    {
        spent = true;
        amountText?.Object.Destroy();
        Object.Destroy();
    }
}
