using Engine.Logging;
using Engine.UI;
using Orvane.Game;
using Tavik.Framework.Runtime.HotFix;
using Tavik.Framework.Runtime.UI;

namespace Orvane.UI;

/// <summary>The shop, opened with close-other (every unlocked form closes): the wallet's coins and a few items to buy with them; its back button opens the main menu again.</summary>
/// <remarks>A purchase only spends coins; the save screen keeps what is left.</remarks>
public sealed class ShopForm : UIFormBase
{
    private static readonly ShopItem[] s_items =
    [
        new("Potion", 30),
        new("Map", 50),
        new("Lantern", 120),
    ];

    private Text? _coins;
    private Text? _status;

    public override void InstallField()
    {
        _coins = FormWidgets.Find<Text>(Transform, "Panel/Coins");
        _status = FormWidgets.Find<Text>(Transform, "Panel/Status");
        foreach (var item in s_items)
        {
            FormWidgets.Button(Transform, item.Path).OnClick.AddListener(() => Buy(item));
        }
        var back = FormWidgets.Button(Transform, "Back");
        back.OnClick.AddListener(() =>
        {
            CoreHotFix.UI!.Close<ShopForm>();
            CoreHotFix.UI.Open<MainMenuForm>(OpenMode.Cover, null);
        });
        // Nothing lies below to close back to: Escape does what Back does.
        DialogKeys.Set(SceneObject, null, back);
    }

    public override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Texts of the language shown now: the shop is open again after every switch.
        foreach (var item in s_items)
        {
            FormWidgets.Find<Text>(Transform, item.Path + "/Label").Content = Texts.Get("Script/Shop/Item", item.DisplayName, item.Price);
        }
        _status!.Content = Texts.Get("Script/Shop/Hint");
        ShowCoins();
    }

    private void Buy(ShopItem item)
    {
        if (!Wallet.TrySpend(item.Price))
        {
            Log.Info($"Sample: not enough coins for the {item.Name}: {item.Price} needed, {Wallet.Coins} there");
            _status!.Content = Texts.Get("Script/Shop/TooDear", item.DisplayName, item.Price);
            return;
        }
        Log.Info($"Sample: bought the {item.Name} for {item.Price} coins, {Wallet.Coins} left");
        _status!.Content = Texts.Get("Script/Shop/Bought", item.DisplayName, Wallet.Coins);
        ShowCoins();
    }

    private void ShowCoins() => _coins!.Content = Texts.Get("Script/Shop/Coins", Wallet.Coins);

    /// <summary>One item for sale: its button under "Panel/Items", its name's text "Script/Shop/NAME", its price in coins.</summary>
    private sealed record ShopItem(string Name, int Price)
    {
        public string Path => "Panel/Items/" + Name;

        public string DisplayName => Texts.Get("Script/Shop/" + Name);
    }
}
