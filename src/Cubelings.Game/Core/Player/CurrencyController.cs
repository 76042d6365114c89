using System.Numerics;
using Cubelings.Engine;

namespace Cubelings.Game;

/// <summary>Money and gems, rebuilt with every load of the main scene, and the money text of the menu.</summary>
public sealed class CurrencyController : Component
{
    public const string MoneyKey = "Money";
    public const string GemsKey = "Gems";

    private static readonly RuntimeLocal<CurrencyController> s_instance = new();

    /// <summary>The first live controller; one left from an earlier load counts as empty.</summary>
    public static CurrencyController? Instance => s_instance.Live();

    public int money;
    public double gems;

    [DesignerValue] public SceneObject? moneyText;
    [DesignerValue] public SceneObject? gemsText;

    /// <summary>Raised on every refresh of a currency text; listeners subscribe again at each load.</summary>
    public GameEvent priceRefresh = new();

    private bool _punch;

    /// <summary>How many punch animations the money text has started.</summary>
    public int punchCount;

    public void InitAwake()
    {
        if (!s_instance.Get(Runtime).Exists()) s_instance.Set(Runtime, this);
        money = Runtime.Save.Load(MoneyKey, 0);
        gems = Runtime.Save.Load(GemsKey, 0.0);
        if (!(gems >= 0) || double.IsInfinity(gems)) gems = 0; // a damaged value never shows as a balance
        if (money < 0) money = 0;
        RefreshMoneyText();
    }

    protected override void FirstFrame()
    {
        _punch = false;
        CallLater(nameof(AllowPunch), 1f);
    }

    private void AllowPunch() => _punch = true;

    protected override void Frame()
    {
        if (DeveloperKeys.Down(Runtime, "J")) UpdateMoney(25, false);
        if (DeveloperKeys.Down(Runtime, "K")) UpdateMoney(100, false);
        if (DeveloperKeys.Down(Runtime, "L")) UpdateMoney(1000, false);
    }

    public void UpdateMoney(int amount, bool silent)
    {
        money = Math.Max(0, Saturating.Add(money, amount));
        if (!silent) RefreshMoneyText();
        Runtime.Save.Save(MoneyKey, money);
    }

    public void UpdateGems(double amount, bool silent)
    {
        var next = gems + amount;
        gems = next <= 0 || double.IsNaN(next) ? 0 : next;
        if (!silent) RefreshGemsText();
        Runtime.Save.Save(GemsKey, gems);
    }

    /// <summary>Shows the money as it stands (after a silent change) and raises the refresh.</summary>
    public void ShowMoney() => RefreshMoneyText();

    public int GetMoney() => money;
    public double GetGems() => gems;

    private void RefreshMoneyText()
    {
        Screens.SetText(moneyText, FormatFloat.FormatFloatNumber(money, false));
        priceRefresh.Invoke();
        if (_punch) Punch();
    }

    private void RefreshGemsText()
    {
        Screens.SetText(gemsText, FormatFloat.FormatFloatNumber(gems, false));
        priceRefresh.Invoke();
    }

    private void Punch()
    {
        punchCount++;
        if (moneyText is null || !moneyText.IsAlive) return;
        // The z scale goes to 0 on purpose; the text is flat.
        Tween.Sequence(moneyText)
            .Append(moneyText.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 0), 0.2f))
            .Append(moneyText.Transform.ScaleTo(new Vector3(1f, 1f, 0), 0.2f));
    }
}
