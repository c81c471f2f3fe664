namespace Quillmoor.UI;

/// <summary>
/// The development store's confirmation dialog: says plainly that the purchase is a test and no
/// money is charged, and lets the developer complete it, cancel it or fail it with any reason.
/// </summary>
public sealed class SandboxPurchasePanel : Behaviour, ISandboxPurchasePrompt
{
    public const string TITLE = "Test purchase";

    public Text? messageText;

    private Action<SandboxChoice>? m_answer;

    public string ProductAsked { get; private set; } = "";

    public bool IsAsking => m_answer is not null;

    public static string Message(string productId, string price)
    {
        var type = IAPManager.GetTypeByProductId(productId);
        string what = type == ShopItemType.None ? productId : IAPManager.GetDiamondAmountByType(type) + " diamonds";
        return "This is a test purchase of the development build. No money is charged.\n\n" + what + " (" + productId + ") for " + price;
    }

    public void Ask(string productId, Action<SandboxChoice> answer)
    {
        ProductAsked = productId;
        m_answer = answer;
        string price = (Runtime.GetService<IStore>() as IStoreController)?.GetProduct(productId)?.localizedPriceString ?? "";
        if (messageText is not null) messageText.text = Message(productId, price);
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
    }

    public void PressBuy() => Answer(SandboxChoice.Buy);

    public void PressCancel() => Answer(SandboxChoice.Fail(PurchaseFailureReason.UserCancelled));

    public void PressFail(PurchaseFailureReason reason) => Answer(SandboxChoice.Fail(reason));

    private void Answer(SandboxChoice choice)
    {
        var answer = m_answer;
        m_answer = null;
        gameObject.SetActive(false);
        answer?.Invoke(choice);
    }
}
