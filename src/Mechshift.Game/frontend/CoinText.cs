using Mechshift.Engine;

namespace Mechshift.Game;

/// <summary>Keeps a coin text in step with <see cref="SaveData.Coins"/> ("000" for an empty balance), so a change
/// made by any window of the screen shows at once.</summary>
public sealed class CoinText : Behaviour
{
    private int _shown = int.MinValue;
    private UIText? _text;

    protected override void OnCreate() => _text = GetComponent<UIText>();

    protected override void OnFrame()
    {
        int coins = SaveData.Instance.Coins;
        if (coins == _shown || _text == null) return;
        _shown = coins;
        _text.Text = SelectionLoading.CoinText(coins);
    }
}
