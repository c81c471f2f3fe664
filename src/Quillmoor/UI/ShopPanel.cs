/*
 * Runs the shop screen, its offers and the token for an obtained item. ShowPanel hides the buttons
 * and asks for a connection check: success starts a price lookup in each ShopItemPanel, failure
 * closes the shop with a message. A lookup polls IAPManager, and the buy button appears only once
 * a price is known. OnClick passes the purchase to IAPManager; ObtainItem and PurchaseFail take an
 * outcome and bring the priced buttons back.
 */
using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The shop screen: hearts and treasure boxes for diamonds, diamonds from the store. It opens only
/// after a connection check, looks up every offer's price, and shows what a purchase brought.
/// </summary>
public sealed class ShopPanel : MessagePanel
{
    public Text? gemAmountText;

    /// <summary>Makes an obtained-item token under the given parent (the token template).</summary>
    public Func<Transform, ShopItemType, ShopItem>? obtainedItemTemplate;

    public GameObject? closeButton;
    public readonly List<ShopItemPanel> itemPanels = new();
    public ScrollRect? scrollbar;

    /// <summary>Open at the diamond offers (set by the caller before showing).</summary>
    public bool showDiamond;

    /// <summary>The last token shown.</summary>
    public ShopItem? LastToken { get; private set; }

    public override void ShowPanel(Action? action = null)
    {
        base.ShowPanel(action);
        WriteDiamonds();
        foreach (var item in itemPanels) item.HideButton();
        // There is no close button while the check is pending; OnConnected brings it back and
        // OnNoConnection closes the panel itself.
        Helper.SetActive(closeButton, false);
        // Position 1 is the top of the list and 0 the bottom, where the diamond offers are.
        if (scrollbar is not null) scrollbar.verticalNormalizedPosition = showDiamond ? 0f : 1f;
        HelperManager.Instance.CheckInternetConnection(OnConnected, OnNoConnection);
    }

    private void OnConnected()
    {
        foreach (var item in itemPanels) item.StartPriceLookup();
        Helper.SetActive(closeButton, true);
    }

    private void OnNoConnection()
    {
        // Cleared on closing, so the next opening starts at the top unless the caller asks for the
        // diamonds again.
        showDiamond = false;
        HidePanel();
        GlobalMenu.Instance?.generalMessagePanel?.ShowNoConnectionPanel();
    }

    public void PressClose()
    {
        showDiamond = false;
        HidePanel();
    }

    /// <summary>
    /// Credit the purchase before calling this, because the balance label is read from DataManager
    /// here. The token appears only while the shop is open; otherwise LastToken keeps its earlier
    /// value.
    /// </summary>
    public void ObtainItem(ShopItemType item)
    {
        PlaySound(SoundEffect.BuyItem);
        WriteDiamonds();
        if (panelBody is not null && opened)
            LastToken = obtainedItemTemplate is not null ? obtainedItemTemplate(panelBody.transform, item) : ShopItem.Show(panelBody.transform, item);
        foreach (var panel in itemPanels) panel.ShowButton();
    }

    public void PurchaseFail(string reason)
    {
        foreach (var panel in itemPanels) panel.ShowButton();
        // An empty reason is a quiet failure: the buttons come back but no message is shown.
        if (string.IsNullOrEmpty(reason)) return;
        GlobalMenu.Instance?.generalMessagePanel?.ShowInformMessagePanel("Oops!", reason);
    }

    /// <summary>
    /// Reads the balance once, so call it again after each change. The invariant culture keeps the
    /// player's locale out of the number's form.
    /// </summary>
    public void WriteDiamonds()
    {
        if (gemAmountText is not null) gemAmountText.text = DataManager.Instance.TotalDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>One offer of the shop: its price, found by asking until it is known, and its buy button.</summary>
public sealed class ShopItemPanel : Behaviour
{
    public const float LOOKUP_STEP = 1f;
    public const float LOOKUP_GIVE_UP = 10f;
    public const float DIAMOND_BUY_DELAY = 0.5f;
    /// <summary>
    /// Both waits are shared by the panels, so waiting creates no new object each time.
    /// </summary>
    private static readonly WaitForSeconds s_lookupStep = new(LOOKUP_STEP);
    private static readonly WaitForSeconds s_diamondDelay = new(DIAMOND_BUY_DELAY);

    public ShopItemType itemType;
    public GameObject? button;
    public GameObject? loadingIndicator;
    public Text? priceText;
    /// <summary>
    /// Empty means no price is known. Each lookup clears it first, and ShowButton relies on it to
    /// keep an unpriced offer from being bought.
    /// </summary>
    public string displayPrice = "";

    private Routine? m_lookup;

    public void StartPriceLookup()
    {
        if (!gameObject.activeInHierarchy) return;
        // A lookup still running is stopped first, so two of them cannot both write the price and
        // switch the indicator.
        if (m_lookup is { IsDone: false }) StopRoutine(m_lookup);
        m_lookup = StartRoutine(PriceLookupRoutine());
    }

    /// <summary>
    /// Asks once before any wait, so a price already known is shown without delay. Otherwise it
    /// asks again after each 1-second step until 10 seconds have been waited, which makes at most
    /// 11 requests.
    /// </summary>
    private IEnumerator PriceLookupRoutine()
    {
        displayPrice = "";
        Helper.SetActive(loadingIndicator, true);
        var iap = IAPManager.Instance;
        string price = iap.GetLocalizedPrice(itemType);
        float waited = 0f;
        while (string.IsNullOrEmpty(price) && waited < LOOKUP_GIVE_UP)
        {
            yield return s_lookupStep;
            waited += LOOKUP_STEP;
            price = iap.GetLocalizedPrice(itemType);
        }
        Helper.SetActive(loadingIndicator, false);
        // Stored after a failed lookup too: the price is then still empty, so the button stays
        // hidden until a later lookup succeeds.
        displayPrice = price;
        if (!string.IsNullOrEmpty(price))
        {
            if (priceText is not null) priceText.text = price;
            Helper.SetActive(button, true);
        }
        else
        {
            Helper.SetActive(button, false);
        }
    }

    /// <summary>
    /// Called on all offers after a purchase ends, whichever offer it was for. It also turns off
    /// the loading indicator that OnClick switched on for a diamond purchase.
    /// </summary>
    public void ShowButton()
    {
        if (string.IsNullOrEmpty(displayPrice)) return;
        Helper.SetActive(button, true);
        Helper.SetActive(loadingIndicator, false);
    }

    public void HideButton() => Helper.SetActive(button, false);

    public void OnClick()
    {
        var iap = IAPManager.Instance;
        switch (itemType)
        {
            case ShopItemType.Heart:
                iap.BuyHearts();
                break;
            case ShopItemType.TB_1:
                // Broadcast before the purchase starts, so listeners hear of the press whether or
                // not the purchase succeeds.
                ActionManager.Broadcast(PlayerAction.BuyOneTreasure);
                iap.BuySingleTreasureBox();
                break;
            case ShopItemType.TB_3:
                iap.BuyThreeTreasureBox();
                break;
            case ShopItemType.TB_6:
                iap.BuySixTreasureBox();
                break;
            case ShopItemType.Diamond_15:
            case ShopItemType.Diamond_55:
            case ShopItemType.Diamond_160:
            case ShopItemType.Diamond_500:
                // Diamonds go through a delayed routine, and the indicator shows during the wait;
                // hearts and boxes are bought within this call.
                Helper.SetActive(loadingIndicator, true);
                if (gameObject.activeInHierarchy) StartRoutine(BuyDiamondRoutine(itemType));
                break;
            default:
                Helper.SetActive(loadingIndicator, true);
                break;
        }
    }

    /// <summary>
    /// Takes the type as an argument, so a change of itemType during the half-second wait does not
    /// alter what is bought.
    /// </summary>
    private static IEnumerator BuyDiamondRoutine(ShopItemType type)
    {
        yield return s_diamondDelay;
        var iap = IAPManager.Instance;
        switch (type)
        {
            case ShopItemType.Diamond_15: iap.BuyDiamond_15(); break;
            case ShopItemType.Diamond_55: iap.BuyDiamond_55(); break;
            case ShopItemType.Diamond_160: iap.BuyDiamond_160(); break;
            case ShopItemType.Diamond_500: iap.BuyDiamond_500(); break;
        }
    }
}

/// <summary>The short "+N" token shown when something is obtained; it removes itself after two seconds.</summary>
public sealed class ShopItem : Behaviour
{
    public static readonly Vector2 HEART_SIZE = new(122f, 114f);
    public static readonly Vector2 DIAMOND_SIZE = new(132f, 134f);

    public Image? heart;
    public Image? diamond;
    public Image? box;
    public Text? quantityText;
    public float vanishAfter = 2f;
    public ShopItemType itemType;

    /// <summary>
    /// The delay is read once here, so a different vanishAfter must be set before Start runs.
    /// </summary>
    protected override void Start() => Destroy(gameObject, vanishAfter);

    public void Set(ShopItemType type)
    {
        itemType = type;
        // All three icons are hidden first, so calling Set again with another type cannot leave
        // two showing.
        Helper.SetActive(heart, false);
        Helper.SetActive(diamond, false);
        Helper.SetActive(box, false);
        switch (type)
        {
            case ShopItemType.Heart:
                Show(heart, HEART_SIZE);
                Write("+1");
                break;
            case ShopItemType.TB_1:
            case ShopItemType.TB_3:
            case ShopItemType.TB_6:
            case ShopItemType.TB_15:
                Helper.SetActive(box, true);
                Write("+" + IAPManager.GetTreasureBoxAmountByType(type));
                break;
            // Whatever is neither a heart nor a box is shown as diamonds, with the amount
            // IAPManager gives for its type.
            default:
                Show(diamond, DIAMOND_SIZE);
                Write("+" + IAPManager.GetDiamondAmountByType(type));
                break;
        }
    }

    public string Shown => quantityText?.text ?? "";

    private void Write(string text)
    {
        if (quantityText is not null) quantityText.text = text;
    }

    /// <summary>
    /// Sets the size on each showing, so an icon laid out elsewhere also takes the token's size; a
    /// missing image is skipped.
    /// </summary>
    private static void Show(Image? image, Vector2 size)
    {
        if (image is null) return;
        image.gameObject.SetActive(true);
        var rt = image.gameObject.rectTransform;
        if (rt is not null) rt.sizeDelta = size;
    }

    /// <summary>A token in the simple built-in look, on top of <paramref name="parent"/>.</summary>
    public static ShopItem Show(Transform parent, ShopItemType type)
    {
        var rt = BattleLook.Rect("ShopItem", parent, new Vector2(0f, 120f), new Vector2(420f, 180f));
        BattleLook.AddImage(rt, new Color(0f, 0f, 0f, 0.55f));
        var token = rt.gameObject.AddComponent<ShopItem>();
        token.heart = BattleLook.AddImage(BattleLook.Rect("Heart", rt, new Vector2(-90f, 0f), HEART_SIZE), Color.white);
        token.heart.sprite = GameArt.HeartIcon;
        token.diamond = BattleLook.AddImage(BattleLook.Rect("Diamond", rt, new Vector2(-90f, 0f), DIAMOND_SIZE), Color.white);
        token.diamond.sprite = GameArt.DiamondIcon;
        token.box = BattleLook.AddImage(BattleLook.Rect("Box", rt, new Vector2(-90f, 0f), new Vector2(150f, 150f)), Color.white);
        token.box.sprite = GameArt.TreasureBox;
        token.quantityText = BattleLook.AddText(BattleLook.Rect("Quantity", rt, new Vector2(80f, 0f), new Vector2(220f, 120f)), "", 72, Color.white);
        // Must come after the fields are assigned: Set skips a missing text, so an earlier call
        // would leave the quantity empty.
        token.Set(type);
        return token;
    }
}
