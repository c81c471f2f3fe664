namespace Quillmoor.Meta;

/// <summary>What the shop's screens are told of a purchase (the menus implement it).</summary>
public interface IShopReporter
{
    void PurchaseSuccess(ShopItemType item);

    /// <summary>A failure with its message; an empty message shows nothing.</summary>
    void PurchaseFail(string failReason);

    /// <summary>A purchase for diamonds was refused: the player holds too few.</summary>
    void NotEnoughDiamonds(string message);
}

/// <summary>
/// Prices and products of the shop, and the purchases: hearts and treasure boxes for diamonds,
/// diamonds from the store. Every grant goes through the data manager, which logs and saves it;
/// success and failure are reported to the main menu through the menu manager.
/// </summary>
public sealed class IAPManager : Singleton<IAPManager>, IStoreListener
{
    public const string PRODUCT_DIAMOND_15 = "diamond_015";
    public const string PRODUCT_DIAMOND_55 = "diamond_55";
    public const string PRODUCT_DIAMOND_160 = "diamond_160";
    public const string PRODUCT_DIAMOND_500 = "diamond_500";

    public const string NOT_ENOUGH_DIAMONDS = "Not enough diamonds!";
    public const string NOT_PURCHASING = "Not purchasing product, either is not found or is not available for purchase";

    /// <summary>The price of one treasure box in diamonds.</summary>
    public int c = 20;

    /// <summary>The price of one heart in diamonds.</summary>
    public int heart_c = 5;

    private IStoreController? m_storeController;
    private IStore? m_store;

    // Transactions already granted in this run: a store that delivers one again (a retry after a
    // lost confirmation) must not pay the diamonds twice.
    private readonly HashSet<string> m_grantedTransactions = new(StringComparer.Ordinal);

    /// <summary>The menus that show purchases (set by the scene that builds them); may be absent.</summary>
    public IShopReporter? reporter;

    public IAPManager() => dontDestroy = true;

    /// <summary>Raised after every reported success (the menu is told as well).</summary>
    public event Action<ShopItemType>? PurchaseSucceeded;

    /// <summary>Raised after every reported failure with its message (empty: show nothing).</summary>
    public event Action<string>? PurchaseFailed;

    public bool IsInitialized => m_storeController is not null && m_store is not null;

    public IStore? Store => m_store;

    protected override void Start()
    {
        if (!IsInitialized) InitializePurchasing();
    }

    /// <summary>
    /// Registers the four diamond products with the store: the one the game was given, else the
    /// sandbox store in a development build and the unavailable store in a release build.
    /// </summary>
    public void InitializePurchasing()
    {
        if (IsInitialized) return;
        var store = Runtime.GetService<IStore>();
        if (store is null)
        {
            store = Runtime.Device.IsDevelopmentBuild
                ? new SandboxStore { prompt = Runtime.GetService<ISandboxPurchasePrompt>() }
                : new UnavailableStore();
            Runtime.SetService(store);
        }
        m_store = store;
        store.Initialize(new[] { PRODUCT_DIAMOND_15, PRODUCT_DIAMOND_55, PRODUCT_DIAMOND_160, PRODUCT_DIAMOND_500 }, this);
    }

    public void OnInitialized(IStoreController controller)
    {
        m_storeController = controller;
        Debug.Log("OnInitialized: PASS");
    }

    public void OnInitializeFailed(string reason)
    {
        m_storeController = null;
        Debug.Log("OnInitializeFailed InitializationFailureReason:" + reason);
    }

    // ---------------------------------------------------------------- the offers

    public static int GetTreasureBoxCostByType(ShopItemType type) => type switch
    {
        ShopItemType.TB_1 => 20,
        ShopItemType.TB_3 => 50,
        ShopItemType.TB_6 => 99,
        _ => 0,
    };

    public static int GetTreasureBoxAmountByType(ShopItemType type) => type switch
    {
        ShopItemType.TB_1 => 1,
        ShopItemType.TB_3 => 3,
        ShopItemType.TB_6 => 6,
        ShopItemType.TB_15 => 15,
        _ => 0,
    };

    public static int GetDiamondAmountByType(ShopItemType type) => type switch
    {
        ShopItemType.Diamond_15 => 15,
        ShopItemType.Diamond_55 => 55,
        ShopItemType.Diamond_160 => 160,
        ShopItemType.Diamond_500 => 500,
        ShopItemType.Diamond_Recycle => ConstantHelper.RECYCLE_CARD_AMOUNT,
        _ => 0,
    };

    public static string GetProductIdByType(ShopItemType type) => type switch
    {
        ShopItemType.Diamond_15 => PRODUCT_DIAMOND_15,
        ShopItemType.Diamond_55 => PRODUCT_DIAMOND_55,
        ShopItemType.Diamond_160 => PRODUCT_DIAMOND_160,
        ShopItemType.Diamond_500 => PRODUCT_DIAMOND_500,
        _ => "",
    };

    /// <summary>The diamond offer of a product identifier (ordinal, case-sensitive), or None.</summary>
    public static ShopItemType GetTypeByProductId(string? productId)
    {
        if (string.Equals(productId, PRODUCT_DIAMOND_15, StringComparison.Ordinal)) return ShopItemType.Diamond_15;
        if (string.Equals(productId, PRODUCT_DIAMOND_55, StringComparison.Ordinal)) return ShopItemType.Diamond_55;
        if (string.Equals(productId, PRODUCT_DIAMOND_160, StringComparison.Ordinal)) return ShopItemType.Diamond_160;
        if (string.Equals(productId, PRODUCT_DIAMOND_500, StringComparison.Ordinal)) return ShopItemType.Diamond_500;
        return ShopItemType.None;
    }

    public static bool IsDiamondOffer(ShopItemType type) => type is >= ShopItemType.Diamond_15 and <= ShopItemType.Diamond_500;

    /// <summary>The price shown on an offer; empty while the store has no price for a diamond offer.</summary>
    public string GetLocalizedPrice(ShopItemType item)
    {
        switch (item)
        {
            case ShopItemType.Heart: return heart_c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            case ShopItemType.TB_1:
            case ShopItemType.TB_3:
            case ShopItemType.TB_6:
            case ShopItemType.TB_15:
                return GetTreasureBoxCostByType(item).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (!IsDiamondOffer(item) || m_storeController is null) return "";
        return m_storeController.GetProduct(GetProductIdByType(item))?.localizedPriceString ?? "";
    }

    // ---------------------------------------------------------------- buying with diamonds

    public void BuyHearts() => BuyHeart();

    /// <summary>One heart for 5 diamonds; hearts may go above the cap.</summary>
    public void BuyHeart()
    {
        var data = DataManager.Instance;
        if (data.TotalDiamond < heart_c)
        {
            RefuseForDiamonds();
            return;
        }
        data.ReduceGem(heart_c);
        data.TrackLifePurchase(1);
        ReportSuccess(ShopItemType.Heart);
    }

    public void BuySingleTreasureBox() => BuyTreasureBox(ShopItemType.TB_1);

    public void BuyThreeTreasureBox() => BuyTreasureBox(ShopItemType.TB_3);

    public void BuySixTreasureBox() => BuyTreasureBox(ShopItemType.TB_6);

    /// <summary>
    /// Boxes for diamonds: 1, 3 or 6 for 20, 50 or 99. A type without a price (the unoffered 15
    /// boxes among them) is refused rather than given away for nothing.
    /// </summary>
    public void BuyTreasureBox(ShopItemType type)
    {
        int cost = GetTreasureBoxCostByType(type);
        if (cost <= 0)
        {
            LogHelper.LogWarning($"{type} is not sold for diamonds; nothing was bought.");
            return;
        }
        var data = DataManager.Instance;
        if (data.TotalDiamond < cost)
        {
            RefuseForDiamonds();
            return;
        }
        data.ReduceGem(cost);
        data.TrackTreasurePurchase(GetTreasureBoxAmountByType(type));
        ReportSuccess(type);
    }

    private void RefuseForDiamonds() => reporter?.NotEnoughDiamonds(NOT_ENOUGH_DIAMONDS);

    // ---------------------------------------------------------------- buying diamonds

    public void BuyDiamond_15() => BuyProductID(PRODUCT_DIAMOND_15);

    public void BuyDiamond_55() => BuyProductID(PRODUCT_DIAMOND_55);

    public void BuyDiamond_160() => BuyProductID(PRODUCT_DIAMOND_160);

    public void BuyDiamond_500() => BuyProductID(PRODUCT_DIAMOND_500);

    public void BuyProductID(string productId)
    {
        if (IsInitialized)
        {
            var product = m_storeController!.GetProduct(productId);
            if (product is not null && product.availableToPurchase)
            {
                Debug.Log(string.Format("Purchasing product asychronously: '{0}'", product.id));
                m_storeController.InitiatePurchase(productId);
                return;
            }
            Debug.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
        }
        else
        {
            Debug.Log("BuyProductID FAIL. Not initialized.");
        }
        ReportFailure(NOT_PURCHASING);
    }

    public void ProcessPurchase(string productId, string transactionId)
    {
        var type = GetTypeByProductId(productId);
        if (type == ShopItemType.None)
        {
            Debug.Log(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", productId));
        }
        else if (!m_grantedTransactions.Add(transactionId))
        {
            LogHelper.LogWarning($"The store delivered purchase {transactionId} of '{productId}' again; it was granted already, so nothing more is given.");
        }
        else
        {
            DataManager.Instance.TrackDiamondPurchase(GetDiamondAmountByType(type));
            ReportSuccess(type);
        }
        m_storeController?.ConfirmPendingPurchase(transactionId);
    }

    public void OnPurchaseFailed(string productId, PurchaseFailureReason reason)
    {
        LogHelper.LogError(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", productId, reason));
        ReportFailure(GetFailureMessage(reason));
    }

    /// <summary>The message shown for a store's failure; empty for a purchase the player cancelled.</summary>
    public static string GetFailureMessage(PurchaseFailureReason reason) => reason switch
    {
        PurchaseFailureReason.PurchasingUnavailable => "Purchasing Unavailable",
        PurchaseFailureReason.ExistingPurchasePending => "Existing purchase pending.",
        PurchaseFailureReason.ProductUnavailable => "Product unavailable.",
        PurchaseFailureReason.UserCancelled => "",
        PurchaseFailureReason.PaymentDeclined => "Payment declined.",
        PurchaseFailureReason.DuplicateTransaction => "Duplicate transaction found.",
        _ => "Error, something not right.",
    };

    public void RestorePurchases()
    {
        Debug.Log("RestorePurchases FAIL. Not supported on this platform. Current = " + Runtime.Device.Platform);
    }

    private void ReportSuccess(ShopItemType item)
    {
        reporter?.PurchaseSuccess(item);
        PurchaseSucceeded?.Invoke(item);
    }

    private void ReportFailure(string reason)
    {
        reporter?.PurchaseFail(reason);
        PurchaseFailed?.Invoke(reason);
    }
}
