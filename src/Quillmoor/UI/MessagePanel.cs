using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// Base of every pop-up panel: a body that slides and pops in over a dimming layer, with an
/// open and a close sound, and a callback run once when the panel is next hidden.
/// </summary>
public class MessagePanel : Behaviour
{
    public ScreenFader? fader;
    public GameObject? panelBody;
    public RectXformMover? mover;
    public PanelPopUp? panelPopUp;

    /// <summary>No open or close sound.</summary>
    public bool isMute;

    /// <summary>No open sound.</summary>
    public bool muteOpen;

    public bool opened;
    public Action? hidePanelCallback;

    protected override void Awake() => SetBodyActive(false);

    protected override void Start()
    {
        if (panelBody is null) return;
        mover ??= panelBody.GetComponent<RectXformMover>();
        panelPopUp ??= panelBody.GetComponent<PanelPopUp>();
    }

    public virtual void ShowPanel(Action? action = null)
    {
        if (mover is not null) mover.MoveOn(panelBody);
        else SetBodyActive(true);
        if (fader is not null) fader.FadeOn();
        if (panelPopUp is not null) panelPopUp.Show();
        PlayShowPanelSound();
        opened = true;
        if (action is not null) hidePanelCallback = action;
    }

    public virtual void HidePanel()
    {
        if (!opened) return;
        if (mover is not null) mover.MoveOff(panelBody);
        else SetBodyActive(false);
        if (fader is not null) fader.FadeOff();
        if (panelPopUp is not null) panelPopUp.Hide();
        PlayHidePanelSound();
        opened = false;
        var callback = hidePanelCallback;
        hidePanelCallback = null;
        callback?.Invoke();
    }

    /// <summary>For panels that must wait for the body to leave; neither clears the open flag nor runs the callback.</summary>
    public IEnumerator HidePanelRoutine()
    {
        if (fader is not null) fader.FadeOff();
        PlayHidePanelSound();
        if (mover is not null) yield return mover.MoveOffRoutine(panelBody);
        else SetBodyActive(false);
    }

    public void PlayShowPanelSound()
    {
        if (isMute || muteOpen) return;
        PlaySound(panelPopUp is not null ? SoundEffect.OpenPanel : SoundEffect.SlidePanelIn);
    }

    public void PlayHidePanelSound()
    {
        if (isMute) return;
        PlaySound(SoundEffect.ClosePanel);
    }

    /// <summary>The last sound effect this panel asked for (the sound manager plays it when present).</summary>
    public SoundEffect LastSound { get; private set; }

    /// <summary>Sound effects asked for so far.</summary>
    public int SoundCount { get; private set; }

    protected void PlaySound(SoundEffect effect)
    {
        LastSound = effect;
        SoundCount++;
        LevelSound.Effect(effect);
    }

    public void InitState() => SetBodyActive(false);

    public void SetBodyActive(bool state)
    {
        if (panelBody is not null) panelBody.SetActive(state);
    }
}
