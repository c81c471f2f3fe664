namespace Quillmoor.Meta;

/// <summary>Why a store purchase did not complete (the store's own list; values past it count as unknown).</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable = 0,
    ExistingPurchasePending = 1,
    ProductUnavailable = 2,
    UserCancelled = 3,
    PaymentDeclined = 4,
    DuplicateTransaction = 5,
    Unknown = 6,
}

/// <summary>One product as the store lists it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, string localizedPriceString, bool availableToPurchase)
    {
        this.id = id;
        this.localizedPriceString = localizedPriceString;
        this.availableToPurchase = availableToPurchase;
    }

    public readonly string id;
    public readonly string localizedPriceString;
    public readonly bool availableToPurchase;
}

/// <summary>What the store tells the game; every call arrives on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(string reason);

    /// <summary>A purchase completed; the game grants it and then confirms it to the store.</summary>
    void ProcessPurchase(string productId, string transactionId);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>The initialised store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    StoreProduct? GetProduct(string productId);

    /// <summary>Starts a purchase; the answer comes later through the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>The game has granted this transaction; the store must not deliver it again.</summary>
    void ConfirmPendingPurchase(string transactionId);
}

/// <summary>An in-app purchase service for consumable products.</summary>
public interface IStore
{
    void Initialize(IReadOnlyList<string> consumableProducts, IStoreListener listener);
}

/// <summary>
/// The store of a release build on a desktop: there is no shop for consumables here, so it lists
/// every product as not for sale. The shop then shows the offers as unavailable, and a press takes
/// the purchase manager's failure path; nothing is ever granted.
/// </summary>
public sealed class UnavailableStore : IStore, IStoreController
{
    public const string PRICE_TEXT = "N/A";

    private readonly HashSet<string> m_products = new(StringComparer.Ordinal);
    private IStoreListener? m_listener;

    public void Initialize(IReadOnlyList<string> consumableProducts, IStoreListener listener)
    {
        m_listener = listener;
        m_products.Clear();
        foreach (var id in consumableProducts) m_products.Add(id);
        listener.OnInitialized(this);
    }

    public StoreProduct? GetProduct(string productId) =>
        m_products.Contains(productId) ? new StoreProduct(productId, PRICE_TEXT, availableToPurchase: false) : null;

    public void InitiatePurchase(string productId) => m_listener?.OnPurchaseFailed(productId, PurchaseFailureReason.PurchasingUnavailable);

    public void ConfirmPendingPurchase(string transactionId)
    {
    }
}

/// <summary>How the sandbox store asks the developer what a test purchase should do.</summary>
public interface ISandboxPurchasePrompt
{
    /// <summary>Shows the confirmation for <paramref name="productId"/>; the developer's choice goes to <paramref name="answer"/>.</summary>
    void Ask(string productId, Action<SandboxChoice> answer);
}

/// <summary>A developer's answer to a test purchase: complete it, or fail it with a reason.</summary>
public readonly record struct SandboxChoice(bool complete, PurchaseFailureReason reason)
{
    public static SandboxChoice Buy => new(true, PurchaseFailureReason.Unknown);

    public static SandboxChoice Fail(PurchaseFailureReason reason) => new(false, reason);
}

/// <summary>
/// The store of a development build: every product is for sale at a test price, and each purchase
/// waits for the developer's choice in a confirmation dialog (a test purchase, no money charged)
/// that completes it or fails it with any of the store's reasons, through the same callbacks a
/// real store uses. A completed purchase stays pending until the game confirms it, and
/// <see cref="RedeliverPending"/> delivers pending ones again, as a store does after a restart.
/// </summary>
public sealed class SandboxStore : IStore, IStoreController
{
    private static readonly Dictionary<string, string> s_prices = new(StringComparer.Ordinal)
    {
        ["diamond_015"] = "$0.99",
        ["diamond_55"] = "$2.99",
        ["diamond_160"] = "$7.99",
        ["diamond_500"] = "$19.99",
    };

    private readonly HashSet<string> m_products = new(StringComparer.Ordinal);
    private readonly List<(string productId, string transactionId)> m_pending = new();
    private readonly HashSet<string> m_confirmed = new(StringComparer.Ordinal);
    private IStoreListener? m_listener;
    private int m_nextTransaction = 1;
    private string? m_asking;

    /// <summary>The dialog that asks; without one, a purchase waits for <see cref="Answer"/>.</summary>
    public ISandboxPurchasePrompt? prompt;

    /// <summary>The product whose confirmation is open, or null.</summary>
    public string? Asking => m_asking;

    public IReadOnlyCollection<string> Confirmed => m_confirmed;

    public int PendingCount => m_pending.Count;

    public void Initialize(IReadOnlyList<string> consumableProducts, IStoreListener listener)
    {
        m_listener = listener;
        m_products.Clear();
        foreach (var id in consumableProducts) m_products.Add(id);
        listener.OnInitialized(this);
    }

    public StoreProduct? GetProduct(string productId)
    {
        if (!m_products.Contains(productId)) return null;
        string price = s_prices.TryGetValue(productId, out var p) ? p : "$0.99";
        return new StoreProduct(productId, price, availableToPurchase: true);
    }

    public void InitiatePurchase(string productId)
    {
        if (m_listener is null) return;
        if (m_asking is not null)
        {
            m_listener.OnPurchaseFailed(productId, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        if (!m_products.Contains(productId))
        {
            m_listener.OnPurchaseFailed(productId, PurchaseFailureReason.ProductUnavailable);
            return;
        }
        m_asking = productId;
        prompt?.Ask(productId, Answer);
    }

    /// <summary>The developer's choice for the open purchase (the dialog's buttons, or a test).</summary>
    public void Answer(SandboxChoice choice)
    {
        var productId = m_asking;
        if (productId is null || m_listener is null) return;
        m_asking = null;
        if (!choice.complete)
        {
            m_listener.OnPurchaseFailed(productId, choice.reason);
            return;
        }
        string transaction = "sandbox-" + m_nextTransaction++;
        m_pending.Add((productId, transaction));
        m_listener.ProcessPurchase(productId, transaction);
    }

    public void ConfirmPendingPurchase(string transactionId)
    {
        m_confirmed.Add(transactionId);
        m_pending.RemoveAll(p => p.transactionId == transactionId);
    }

    /// <summary>Delivers every unconfirmed purchase again.</summary>
    public void RedeliverPending()
    {
        foreach (var (productId, transactionId) in m_pending.ToArray()) m_listener?.ProcessPurchase(productId, transactionId);
    }

    /// <summary>Delivers a purchase again even though the game confirmed it (a misbehaving store).</summary>
    public void Redeliver(string productId, string transactionId) => m_listener?.ProcessPurchase(productId, transactionId);
}
