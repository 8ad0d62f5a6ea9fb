using Pemu.Client.Shell;
using Pemu.Engine.Ui;

namespace Pemu.Client.Scripts;

/// <summary>
/// The caption panel of running procedures, with Next and Cancel. Wait commands show it and write its captions;
/// Next ends the current wait and hurries running steps; Cancel, once confirmed, stops the procedure.
/// </summary>
public sealed class ScriptSystemNewUI : Behaviour
{
    /// <summary>Seconds a hidden caption takes to fade out.</summary>
    public const float HideSeconds = 0.5f;
    public const string CancelQuestion = "Are you sure you wish to cancel?";

    public delegate void HandleCancel();

    /// <summary>The small caption.</summary>
    public Text? Caption;
    /// <summary>A second caption label; nothing writes it.</summary>
    public Text? ViewCaption;
    /// <summary>The panel itself; the wait and comment commands switch it on and off.</summary>
    public SceneObject? UI;
    public SceneObject? Cancel;
    public SceneObject? Next;
    public SceneObject? ViewNext, ViewCancel;
    public ScriptSystem2? RunningScript;
    public bool m_NextPressed;
    /// <summary>The full-screen colour overlay of the fade commands.</summary>
    public Image? FadeTo;
    public bool ForceActive;
    public float BigTextTimer = -1f;
    public float LittleTextTimer = -1f;
    public float MediaTimer = -1f;
    /// <summary>The big caption.</summary>
    public Text? BigCaption;
    public SceneObject? FillScreen;
    public HandleCancel? CancelAction;
    /// <summary>The yes/no pop-up that confirms a cancel; the scene's own one is found when none is set.</summary>
    public PopupConfirm? POC;
    public SceneObject? ScriptImagePanel;
    /// <summary>Set by the walking wait; walking detection presses Next while it is set.</summary>
    public bool WaitForMovement;
    /// <summary>The engine whose wait showed the panel last: the one Cancel stops.</summary>
    public ScriptSystem2? ActiveScript;

    private bool m_CaptionHidden, m_BigHidden;
    private bool m_ShowingProblem;

    /// <summary>The small caption's text.</summary>
    public string CaptionText => Caption?.Value ?? "";
    public string BigCaptionText => BigCaption?.Value ?? "";
    /// <summary>How visible the small caption is: 1 shown, fading to 0 after a hide request.</summary>
    public float CaptionAlpha => Alpha(LittleTextTimer, m_CaptionHidden);
    public float BigCaptionAlpha => Alpha(BigTextTimer, m_BigHidden);
    /// <summary>True while the panel shows why a procedure could not be read.</summary>
    public bool ShowingProblem => m_ShowingProblem;

    public bool NextPressed => m_NextPressed;

    public void ShowBigText(string Txt)
    {
        if (UI is null) return;
        if (BigCaption is not null) BigCaption.Value = Txt ?? "";
        m_BigHidden = false;
        BigTextTimer = -1f;
    }

    public void ShowLittleText(string Txt)
    {
        if (UI is null) return;
        if (Caption is not null) Caption.Value = Txt ?? "";
        m_CaptionHidden = false;
        LittleTextTimer = -1f;
    }

    /// <summary>Writes the small caption as a standing text (the comment command), visible at once.</summary>
    public void SetCaption(string Txt)
    {
        if (Caption is not null) Caption.Value = Txt ?? "";
        m_CaptionHidden = false;
        LittleTextTimer = -1f;
    }

    public void HideBigText() => BigTextTimer = Time.Now;
    public void HideLittleText() => LittleTextTimer = Time.Now;
    public void HideMedia() => MediaTimer = Time.Now;

    public void ShowMedia()
    {
        ScriptImagePanel?.SetActive(true);
        MediaTimer = -1f;
    }

    /// <summary>Asks every caption and the media panel to hide; at the end of every procedure and by a stop.</summary>
    public void CloseAll()
    {
        BigTextTimer = LittleTextTimer = MediaTimer = Time.Now;
    }

    /// <summary>Clears the pressed flag; shows Next when <paramref name="state"/> is true.</summary>
    public void ReadyButton(bool state)
    {
        m_NextPressed = false;
        Next?.SetActive(state);
    }

    public void NextButtonPressed()
    {
        m_NextPressed = true;
        ScriptSystem2.SkipAll();
        Log.Info("NextPressed");
        DismissProblem();
    }

    public void CancelButtonPressed()
    {
        if (m_ShowingProblem)
        {
            DismissProblem();
            return;
        }
        var poc = POC.IsAlive() ? POC : World.FindObjectOfType<PopupConfirm>(includeInactive: true);
        if (poc is null)
        {
            Log.Warning("Cancel: there is no confirmation pop-up in the scene, so nothing is stopped.");
            return;
        }
        // The handler is set, not added: pressing Cancel twice must not stop the procedure twice.
        poc.ClickHandler = HandlePopupClick;
        poc.PopupAt(0, 0, PopupConfirm.AppearOnSide.left, Cancel ?? UI ?? SceneObject, CancelQuestion);
    }

    /// <summary>The answer to the cancel question: yes stops the procedure whose wait showed the panel.</summary>
    public void HandlePopupClick(PopupConfirm.Result Res)
    {
        if (Res != PopupConfirm.Result.yes) return;
        CancelAction?.Invoke();
        var engine = ActiveScript;
        // The engine may have ended since its wait showed the panel: stopping it again would clean its steps a
        // second time and close the captions of whatever runs now.
        if (!engine.IsAlive() || !engine!.Playing) return;
        StopScript(engine);
    }

    /// <summary>Stops an engine and removes it from its object.</summary>
    public static void StopScript(ScriptSystem2 engine)
    {
        // The procedure's objects on markers go with it.
        if (ScriptAddonAttach.Instance.IsAlive())
        {
            ScriptAddonAttach.StopScript(engine);
            return;
        }
        engine.Stop();
        Destroy(engine);
    }

    /// <summary>Stops the active engine without removing it.</summary>
    public void CancelActiveScript()
    {
        if (ActiveScript.IsAlive()) ActiveScript!.Stop();
        ActiveScript = null;
    }

    /// <summary>Shows why a procedure cannot run, with Next to close the message.</summary>
    public void ShowProblem(string text)
    {
        if (UI is null) return;
        UI.SetActive(true);
        m_ShowingProblem = true;
        if (Caption is not null) Caption.Value = text;
        m_CaptionHidden = false;
        LittleTextTimer = -1f;
        if (BigCaption is not null) BigCaption.Value = "";
        m_BigHidden = true;
        m_NextPressed = false;
        Next?.SetActive(true);
    }

    /// <summary>Closes a problem message; a command that uses the panel calls this first.</summary>
    public void DismissProblem()
    {
        if (!m_ShowingProblem) return;
        m_ShowingProblem = false;
        if (Caption is not null) Caption.Value = "";
        UI?.SetActive(false);
    }

    protected override void Update()
    {
        Expire(ref LittleTextTimer, ref m_CaptionHidden);
        Expire(ref BigTextTimer, ref m_BigHidden);
        if (MediaTimer != -1f && Time.Now - MediaTimer > HideSeconds && ScriptImagePanel is { ActiveSelf: true }) ScriptImagePanel.SetActive(false);
        Fade(Caption, CaptionAlpha);
        Fade(BigCaption, BigCaptionAlpha);
    }

    private static void Fade(Text? label, float alpha)
    {
        if (label is null || label.Color.A == alpha) return;
        label.Color = label.Color with { A = alpha };
    }

    /// <summary>A hide request completes after the fade: the caption stays hidden until it is shown again.</summary>
    private static void Expire(ref float timer, ref bool hidden)
    {
        if (timer == -1f || Time.Now - timer <= HideSeconds) return;
        timer = -1f;
        hidden = true;
    }

    private static float Alpha(float timer, bool hidden)
    {
        if (hidden) return 0f;
        if (timer == -1f) return 1f;
        return Mathf.Clamp01(1f - (Time.Now - timer) / HideSeconds);
    }
}
