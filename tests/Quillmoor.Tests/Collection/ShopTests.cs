/*
 * Checks buying in the shop, from the press on an offer to the change in the player's record. Most
 * tests build a CollectionFixture, open the shop panel, run a few frames and press an offer found
 * by its type; the results are then read from the shared CollectionFixture.Data and the dialogs.
 * Offers priced in diamonds are settled within a couple of frames, while diamond packs go through
 * the store, so those tests run 0.6 seconds and then answer in its place, either on SandboxStore
 * itself or through the prompt's buy button. Two tests call IAPManager directly, to show that its
 * own checks hold without a panel in front of them.
 */
using Quillmoor.Engine;

namespace Quillmoor.Tests.Collection;

public class ShopTests
{
    /// <summary>
    /// The rows pin the prices from both sides: a heart costs 5, one box 20, three boxes 50 and six
    /// boxes 99. The last price follows from the pair for TB_6, where 98 diamonds are refused and
    /// 120 leave 21.
    /// </summary>
    [Theory]
    [InlineData(ShopItemType.Heart, 5, true, 0)]
    [InlineData(ShopItemType.Heart, 4, false, 4)]
    [InlineData(ShopItemType.TB_1, 20, true, 0)]
    [InlineData(ShopItemType.TB_1, 49, true, 29)]
    [InlineData(ShopItemType.TB_1, 19, false, 19)]
    [InlineData(ShopItemType.TB_3, 49, false, 49)]
    [InlineData(ShopItemType.TB_3, 50, true, 0)]
    [InlineData(ShopItemType.TB_6, 98, false, 98)]
    [InlineData(ShopItemType.TB_6, 120, true, 21)]
    public void A_diamond_offer_is_bought_with_enough_diamonds_and_refused_with_too_few(ShopItemType offer, int diamonds, bool bought, int left)
    {
        var f = new CollectionFixture(record: d => d.AddGem(diamonds));
        // Hearts, boxes and the purchase count are read before the press, so the later checks
        // compare differences and don't depend on what a starting record holds.
        int hearts = CollectionFixture.Data.TotalLife, boxes = CollectionFixture.Data.Treasure, purchases = CollectionFixture.Data._saveData.purchasedCount;
        var succeeded = new List<ShopItemType>();
        // The handler collects the events in a list, so the comparison below catches a second
        // event for one purchase as well as a missing one.
        IAPManager.Instance.PurchaseSucceeded += succeeded.Add;
        f.Shop.ShowPanel(null);
        f.Host.RunFrames(3);
        var panel = f.Shop.itemPanels.Single(p => p.itemType == offer);
        Assert.True(panel.button!.activeInHierarchy);
        panel.OnClick();
        f.Host.RunFrames(2);

        Assert.Equal(left, CollectionFixture.Data.TotalDiamond);
        // A heart brings no boxes, so this amount also tells the two kinds of offer apart: the box
        // total must stay the same for a heart, and the purchase counters are compared only when
        // it is above zero.
        int boxesBought = IAPManager.GetTreasureBoxAmountByType(offer);
        if (bought)
        {
            Assert.Equal(new[] { offer }, succeeded);
            Assert.Equal(hearts + (offer == ShopItemType.Heart ? 1 : 0), CollectionFixture.Data.TotalLife);
            Assert.Equal(boxes + boxesBought, CollectionFixture.Data.Treasure);
            // The token shows the amount gained, not the new total: three boxes give "+3" whatever
            // was held before.
            Assert.Equal("+" + (offer == ShopItemType.Heart ? 1 : boxesBought), f.Shop.LastToken!.Shown);
            Assert.Equal(left.ToString(), f.Shop.gemAmountText!.text);
            if (boxesBought > 0)
            {
                Assert.Equal(purchases + 1, CollectionFixture.Data._saveData.purchasedCount);
                // This compares the counter itself, not a difference, so it relies on the record
                // starting with no purchased boxes.
                Assert.Equal(boxesBought, CollectionFixture.Data._saveData.purchasedTreasureCount);
            }
        }
        else
        {
            // A refusal must leave hearts, boxes and diamonds as they were and raise no success
            // event; the banner is the only sign the player gets here.
            Assert.Empty(succeeded);
            Assert.Equal(hearts, CollectionFixture.Data.TotalLife);
            Assert.Equal(boxes, CollectionFixture.Data.Treasure);
            Assert.Equal("Not enough diamonds!", GlobalMenu.Instance!.LastBanner);
        }
    }

    [Fact]
    public void The_fifteen_boxes_are_neither_offered_nor_given_away()
    {
        // With 100 diamonds even the six boxes at 99 could be paid for, so having too few is
        // unlikely to be what stops this purchase.
        var f = new CollectionFixture(record: d => d.AddGem(100));
        Assert.DoesNotContain(f.Shop.itemPanels, p => p.itemType == ShopItemType.TB_15);
        // Calling the manager directly goes past the missing panel: the type must be refused there
        // too, with no box granted and no diamonds taken.
        IAPManager.Instance.BuyTreasureBox(ShopItemType.TB_15);
        Assert.Equal(0, CollectionFixture.Data.Treasure);
        Assert.Equal(100, CollectionFixture.Data.TotalDiamond);
    }

    /// <summary>
    /// An empty text means that no dialog opens, which is the case when the player cancels. The
    /// value 42 is cast from a number with no named reason and must fall back to the same text as
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, "Purchasing Unavailable")]
    [InlineData(PurchaseFailureReason.ExistingPurchasePending, "Existing purchase pending.")]
    [InlineData(PurchaseFailureReason.ProductUnavailable, "Product unavailable.")]
    [InlineData(PurchaseFailureReason.UserCancelled, "")]
    [InlineData(PurchaseFailureReason.PaymentDeclined, "Payment declined.")]
    [InlineData(PurchaseFailureReason.DuplicateTransaction, "Duplicate transaction found.")]
    [InlineData(PurchaseFailureReason.Unknown, "Error, something not right.")]
    [InlineData((PurchaseFailureReason)42, "Error, something not right.")]
    public void Each_store_failure_shows_its_text_and_grants_nothing(PurchaseFailureReason reason, string text)
    {
        var f = new CollectionFixture();
        f.Shop.ShowPanel(null);
        f.Host.RunFrames(3);
        var offer = f.Shop.itemPanels.Single(p => p.itemType == ShopItemType.Diamond_55);
        offer.OnClick();
        // The request reaches the store only after some game time, so the test lets 0.6 seconds
        // pass before it looks at what the store is asking for.
        f.Host.RunFor(0.6);
        var store = Assert.IsType<SandboxStore>(IAPManager.Instance.Store);
        Assert.Equal(IAPManager.PRODUCT_DIAMOND_55, store.Asking);
        store.Answer(SandboxChoice.Fail(reason));
        f.Host.RunFrames(2);

        Assert.Equal(0, CollectionFixture.Data.TotalDiamond);
        // The offer's button has to be showing again after a failure, or the player could not try
        // once more.
        Assert.True(offer.button!.activeSelf);
        if (text == "") Assert.False(f.Dialog.opened);
        else
        {
            Assert.True(f.Dialog.opened);
            Assert.Equal("Oops!", f.Dialog.textTitle!.text);
            Assert.Equal(text, f.Dialog.textContent!.text);
        }
    }

    /// <summary>
    /// The ids are matched letter for letter, and the smallest pack is written with a leading zero,
    /// "diamond_015", unlike the other three. Building an id from the amount would therefore miss
    /// it.
    /// </summary>
    [Theory]
    [InlineData(ShopItemType.Diamond_15, "diamond_015", 15)]
    [InlineData(ShopItemType.Diamond_55, "diamond_55", 55)]
    [InlineData(ShopItemType.Diamond_160, "diamond_160", 160)]
    [InlineData(ShopItemType.Diamond_500, "diamond_500", 500)]
    public void A_test_purchase_grants_its_diamonds_once_per_transaction(ShopItemType type, string product, int amount)
    {
        var f = new CollectionFixture();
        Assert.Equal(product, IAPManager.GetProductIdByType(type));
        f.Shop.ShowPanel(null);
        f.Host.RunFrames(3);
        f.Shop.itemPanels.Single(p => p.itemType == type).OnClick();
        f.Host.RunFor(0.6);
        var prompt = Assert.IsType<SandboxPurchasePanel>(Runtime.Current.GetService<ISandboxPurchasePrompt>());
        Assert.True(prompt.gameObject.activeInHierarchy);
        Assert.Contains("No money is charged.", prompt.messageText!.text);
        // Pressing the prompt's button takes the same way as a player's approval, and the grant is
        // checked with no further frame run.
        prompt.PressBuy();

        Assert.Equal(amount, CollectionFixture.Data.TotalDiamond);
        Assert.Equal(1, CollectionFixture.Data._saveData.purchaseDiamondCount);
        Assert.Equal(amount, CollectionFixture.Data._saveData.purchaseDiamondAmount);
        Assert.Equal("+" + amount, f.Shop.LastToken!.Shown);
        var store = (SandboxStore)IAPManager.Instance.Store!;
        // Assert.Single returns the one confirmed transaction, which is needed below to deliver
        // that same purchase again. A pending count of zero shows that the store isn't still
        // waiting for a confirmation.
        string transaction = Assert.Single(store.Confirmed);
        Assert.Equal(0, store.PendingCount);

        // The store delivers the same purchase again: it is confirmed, but nothing more is paid.
        store.Redeliver(product, transaction);
        // For the 55 pack the total stays 55 and the count stays 1. Paying again on a repeated
        // delivery would give 110 and 2.
        Assert.Equal(amount, CollectionFixture.Data.TotalDiamond);
        Assert.Equal(1, CollectionFixture.Data._saveData.purchaseDiamondCount);
    }

    /// <summary>
    /// The names differ from "diamond_160" by a capital letter, by all capitals and by a missing
    /// last digit, so a match that ignores case or accepts a beginning would fail here.
    /// </summary>
    [Theory]
    [InlineData("Diamond_160")]
    [InlineData("DIAMOND_160")]
    [InlineData("diamond_16")]
    public void A_product_known_only_by_a_near_name_is_not_granted(string product)
    {
        var f = new CollectionFixture();
        IAPManager.Instance.ProcessPurchase(product, "t-1");
        Assert.Equal(0, CollectionFixture.Data.TotalDiamond);
        GC.KeepAlive(f);
    }

    [Fact]
    public void A_release_build_shows_the_diamond_offers_unavailable_and_a_press_fails_with_the_oops_text()
    {
        // With dev set to false the game uses the unavailable store, so the offer carries that
        // store's fixed price text and a press ends in the failure dialog instead of a prompt.
        var f = new CollectionFixture(dev: false);
        f.Shop.ShowPanel(null);
        f.Host.RunFrames(3);
        var offer = f.Shop.itemPanels.Single(p => p.itemType == ShopItemType.Diamond_500);
        Assert.Equal(UnavailableStore.PRICE_TEXT, offer.priceText!.text);
        offer.OnClick();
        f.Host.RunFor(0.6);
        Assert.Equal(0, CollectionFixture.Data.TotalDiamond);
        Assert.Equal("Oops!", f.Dialog.textTitle!.text);
        Assert.Equal(IAPManager.NOT_PURCHASING, f.Dialog.textContent!.text);
    }

    [Fact]
    public void Without_a_connection_the_shop_closes_and_says_so()
    {
        var f = new CollectionFixture();
        f.Web.online = false;
        // The flag is set before the panel opens, so finding it false afterwards proves that
        // closing for lack of a connection also resets it.
        f.Shop.showDiamond = true;
        f.Shop.ShowPanel(null);
        f.Host.RunFrames(3);
        Assert.False(f.Shop.opened);
        Assert.False(f.Shop.showDiamond);
        Assert.Equal("Opps!", f.Dialog.textTitle!.text);
    }
}
