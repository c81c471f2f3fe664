namespace Quillmoor.Collection;

/// <summary>The deck builder screen as the deck manager sees it: told to redraw after the deck changed.</summary>
public interface IBuilderPanel
{
    void RefreshDeckPanel();
}

/// <summary>One card view of the collection screen, as the deck manager's selection sees it.</summary>
public interface ICollectionCardView
{
    /// <summary>The card shown, or null for an empty view.</summary>
    CardAsset? Card { get; }

    void Select();
    void Deselect();

    /// <summary>Opens the card's information (the second click on a selected card).</summary>
    void OpenCardInfo();

    /// <summary>Redraws the view after its card changed level or copies.</summary>
    void RefreshCard();
}
