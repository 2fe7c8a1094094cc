using System.Collections;
using System.Numerics;
using Engine;

namespace ZoltKit;

/// <summary>
/// The base of every panel: the component on the root object of a panel's template. <see cref="Open"/>,
/// <see cref="Show"/>, <see cref="Hide"/> and <see cref="Close"/> are fixed; derived panels override the hooks
/// and, if they like, the four scale routines. An animated show or hide runs two routines side by side: the
/// animation moves the local scale by <see cref="animationSpeed"/> per second, its companion waits for the
/// scale to arrive and finishes the transition.
/// <para>
/// One transition runs at a time: a show or hide first stops the one that runs, so the panel ends in the state
/// last asked for. A close is final: once it is asked for, later shows and hides are ignored (with a warning),
/// so an animated close always ends with the panel destroyed.
/// </para>
/// </summary>
public abstract class UIPanel : Component, IPanel
{
    private const float Near = 0.1f;

    /// <summary>The panel's state: <see cref="PanelState.Opening"/> until the first change.</summary>
    public PanelState State { get; set; }

    /// <summary>The panel data last handed to <see cref="Init"/> or <see cref="Open"/>.</summary>
    protected IUIData? mUIData;

    /// <summary>Whether the scale routines animate at all (set on the template).</summary>
    public bool isUseAnimation;

    /// <summary>Speed of the scale animations, in units of the scale vector's length per second.</summary>
    public float animationSpeed = 1f;

    private Routine? runningAnimation;
    private Routine? runningCompanion;
    private bool closeAsked;

    protected UIPanel()
    {
    }

    public void Init(IUIData? uiData)
    {
        mUIData = uiData;
        OnInit(uiData);
    }

    public void Open(bool isUseAnimation, Action? ac, IUIData? uiData)
    {
        mUIData = uiData;
        State = PanelState.Opening;
        OnOpen(uiData);
        Show(isUseAnimation, ac);
    }

    /// <summary>Shows the panel; with animation it grows from scale 0 and <paramref name="ac"/> runs at the end,
    /// without it is at scale 1 at once and <paramref name="ac"/> is not called. <see cref="OnShow"/> follows at
    /// once. The state does not change.</summary>
    public void Show(bool isUseAnimation, Action? ac)
    {
        if (IgnoredAfterClose(nameof(Show)))
        {
            return;
        }

        StopTransition();
        if (isUseAnimation)
        {
            StartTransition(ShowAnimation(), ShowAfterAnimation(ac));
        }
        else
        {
            Transform.LocalScale = Vector3.One;
            SceneObject.SetActive(true);
        }

        OnShow();
    }

    /// <summary>Hides the panel; with animation it shrinks to scale 0, is then deactivated and
    /// <paramref name="ac"/> runs, without it is deactivated at once and <paramref name="ac"/> is not called.
    /// <see cref="OnHide"/> follows at once.</summary>
    public void Hide(bool isUseAnimation, Action? ac)
    {
        if (!IgnoredAfterClose(nameof(Hide)))
        {
            HideNow(isUseAnimation, ac);
        }
    }

    /// <summary>Closes the panel: without animation at once (<paramref name="ac"/> is not called); with animation
    /// through an animated hide, after which <paramref name="ac"/> runs and the panel is destroyed.</summary>
    public void Close(bool isUseAnimation, Action? ac)
    {
        State = PanelState.Closed;
        closeAsked = true;
        if (!isUseAnimation)
        {
            StopTransition();
            CloseSelf();
            return;
        }

        HideNow(true, () =>
        {
            if (ac is not null)
            {
                ac();
            }
            else
            {
                World.Log.Info("关闭" + Name + "传递过来的的事件为null");
            }

            CloseSelf();
        });
    }

    /// <summary>For a derived panel to drop its references to its UI elements; nothing in the kit calls it.</summary>
    protected virtual void ClearUIComponents()
    {
    }

    protected virtual void OnInit(IUIData? uiData = null)
    {
    }

    protected virtual void OnOpen(IUIData? uiData = null)
    {
    }

    public virtual IEnumerator ShowAnimation()
    {
        if (!isUseAnimation)
        {
            Transform.LocalScale = Vector3.One;
            SceneObject.SetActive(true);
            yield break;
        }

        Transform.LocalScale = Vector3.Zero;
        SceneObject.SetActive(true);
        while (DistanceTo(Vector3.One) > Near)
        {
            StepTowards(Vector3.One);
            yield return null;
        }

        Transform.LocalScale = Vector3.One;
    }

    public virtual IEnumerator HideAnimation()
    {
        if (!isUseAnimation)
        {
            Transform.LocalScale = Vector3.Zero;
            yield break;
        }

        while (DistanceTo(Vector3.Zero) > Near)
        {
            StepTowards(Vector3.Zero);
            yield return null;
        }

        Transform.LocalScale = Vector3.Zero;
    }

    protected virtual void OnShow()
    {
    }

    protected virtual void OnHide()
    {
    }

    protected virtual void OnClose()
    {
    }

    public virtual IEnumerator ShowAfterAnimation(Action? ac)
    {
        yield return Wait.Until(() => DistanceTo(Vector3.One) < Near);
        Transform.LocalScale = Vector3.One;
        ac?.Invoke();
    }

    public virtual IEnumerator DeactivateAfterAnimation(Action? ac)
    {
        yield return Wait.Until(() => DistanceTo(Vector3.Zero) <= Near);
        SceneObject.SetActive(false);
        if (ac is not null)
        {
            ac();
        }
        else
        {
            World.Log.Info("隐藏动画传递过来的事件为NULL");
        }
    }

    /// <summary>Only stores the data.</summary>
    public void Initialize(IUIData? uIData) => mUIData = uIData;

    /// <summary>Runs <see cref="OnClose"/>, then destroys the panel and removes its registration. A hook that
    /// throws is logged and the panel is closed all the same, so that closing every panel (the exit sequence)
    /// always comes to its end.</summary>
    protected void CloseSelf()
    {
        try
        {
            OnClose();
        }
        catch (Exception e)
        {
            World.Log.Exception(e);
        }

        UIManager.ClosePanel(SceneObject.Name);
    }

    private void HideNow(bool isUseAnimation, Action? ac)
    {
        State = PanelState.Hide;
        StopTransition();
        if (isUseAnimation)
        {
            StartTransition(HideAnimation(), DeactivateAfterAnimation(ac));
        }
        else
        {
            SceneObject.SetActive(false);
        }

        OnHide();
    }

    private bool IgnoredAfterClose(string operation)
    {
        if (closeAsked)
        {
            World.Log.Warning("Panel " + Name + " is closing; " + operation + " is ignored.");
        }

        return closeAsked;
    }

    private void StartTransition(IEnumerator animation, IEnumerator companion)
    {
        runningAnimation = StartRoutine(animation);
        runningCompanion = StartRoutine(companion);
    }

    private void StopTransition()
    {
        runningAnimation?.Stop();
        runningCompanion?.Stop();
        runningAnimation = runningCompanion = null;
    }

    private float DistanceTo(Vector3 target) => Vector3.Distance(Transform.LocalScale, target);

    /// <summary>Moves the scale along the straight line towards <paramref name="target"/> by this frame's share of
    /// <see cref="animationSpeed"/>, or onto it when it is that close.</summary>
    private void StepTowards(Vector3 target)
    {
        var current = Transform.LocalScale;
        var towards = target - current;
        float distance = towards.Length();
        float step = animationSpeed * World.Time.Delta;
        Transform.LocalScale = distance <= step ? target : current + (towards / distance * step);
    }
}
