namespace Quillmoor.UI;

/// <summary>Base of the full-screen menus the menu manager stacks.</summary>
public abstract class Menu : Behaviour
{
    /// <summary>Bound to a back control: closes the top menu.</summary>
    public virtual void OnBackPressed()
    {
        MenuManager.Instance.CloseMenu();
    }
}

/// <summary>
/// A menu with one registered copy per type and runtime; a second copy removes itself when it
/// is created.
/// </summary>
public abstract class Menu<T> : Menu where T : Menu<T>
{
    /// <summary>The registered menu of this type, or null.</summary>
    public static T? Instance
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            return Runtime.Current.GetSingleton(typeof(T)) as T;
        }
    }

    /// <summary>False on a second copy, which destroys itself.</summary>
    protected bool IsRegisteredMenu { get; private set; }

    protected override void Awake()
    {
        var current = Instance;
        if (current is not null && !ReferenceEquals(current, this))
        {
            Destroy(gameObject);
            return;
        }
        Runtime.SetSingleton(typeof(T), this);
        IsRegisteredMenu = true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Runtime.GetSingleton(typeof(T)), this)) Runtime.SetSingleton(typeof(T), null);
    }

    /// <summary>Pushes the registered menu through the menu manager and runs its open handler.</summary>
    public static void Open()
    {
        var menu = Instance;
        if (menu is null || !MenuManager.Exists) return;
        MenuManager.Instance.OpenMenu(menu);
        menu.OnOpen();
    }

    public virtual void OnOpen()
    {
    }
}
