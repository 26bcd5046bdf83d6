using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.UI;
using VexFrame.Core;

namespace VexFrame.UI;

/// <summary>
/// Base of every screen. A screen is built once by <see cref="UIManager"/> from its template, then opened
/// and closed any number of times and disposed at shutdown. It sees, in order: <see cref="OnInit"/> once;
/// per opening <see cref="OnOpen"/> (or its typed open listener), <see cref="OnUpdate"/> every frame while
/// open, <see cref="OnClose"/>; <see cref="OnBeforeDestroy"/> once at the end.
/// </summary>
/// <remarks>
/// A screen that takes open arguments does not override <see cref="OnOpen"/>: in <see cref="OnInit"/> it
/// registers a typed method with <see cref="RegisterOpenListener{T1}(Action{T1})"/>. Buttons are attached
/// with <see cref="BindButton(string, Action)"/>, which runs the component's button feedback (the click
/// sound) before the handler.
/// </remarks>
public abstract class UIFormBase : IDisposable
{
    private int m_FormId;
    private byte m_GroupId;
    private bool m_IsLook;
    private bool m_UIFormActiveSelf;
    private float m_CloseTime;
    private Transform? m_FormTransform;
    private Delegate? m_ParameterDelegate;

    /// <summary>The screen's <see cref="UIFormId"/> value.</summary>
    public int FormId => m_FormId;

    /// <summary>The group the screen is placed in.</summary>
    public byte GroupId => m_GroupId;

    /// <summary>Always false for screens built by the manager.</summary>
    public bool IsLook => m_IsLook;

    /// <summary>Whether the screen is shown.</summary>
    public bool UIFormActiveSelf => m_UIFormActiveSelf;

    /// <summary>Engine time of the last close.</summary>
    public float CloseTime => m_CloseTime;

    /// <summary>The root of the screen's scene object; null before <see cref="Init"/>.</summary>
    public Transform? FormTransform => m_FormTransform;

    /// <summary>The typed open listener, or null.</summary>
    public Delegate? ParameterDelegate => m_ParameterDelegate;

    /// <summary>
    /// Takes over the screen's scene object: places it in its group (keeping its local layout), hides it,
    /// then calls <see cref="OnInit"/>. A group that does not exist leaves the object where it is, with an error line.
    /// </summary>
    public void Init(int formId, byte groupId, bool isLook, SceneObject form)
    {
        ArgumentNullException.ThrowIfNull(form);
        m_FormId = formId;
        m_GroupId = groupId;
        m_IsLook = isLook;
        m_FormTransform = form.Transform;
        var group = GameEntry.UI?.GetUIGroup(groupId);
        if (group is null)
        {
            Log.Error($"Screen {formId}: there is no screen group {groupId}; the screen is left outside the groups.");
        }
        else
        {
            m_FormTransform.SetParent(group.Group, worldPositionStays: false);
        }
        SetUIFormActive(false);
        OnInit();
    }

    /// <summary>Sets the open listener for one argument, replacing any earlier one.</summary>
    public void RegisterOpenListener<T1>(Action<T1> listener) => m_ParameterDelegate = listener;

    /// <summary>Sets the open listener for two arguments, replacing any earlier one.</summary>
    public void RegisterOpenListener<T1, T2>(Action<T1, T2> listener) => m_ParameterDelegate = listener;

    /// <summary>Sets the open listener for three arguments, replacing any earlier one.</summary>
    public void RegisterOpenListener<T1, T2, T3>(Action<T1, T2, T3> listener) => m_ParameterDelegate = listener;

    /// <summary>Brings the screen to the top of its group, shows it and calls <see cref="OnOpen"/>.</summary>
    public void Open()
    {
        SetFormToTheTop();
        SetUIFormActive(true);
        OnOpen();
    }

    /// <summary>Brings the screen to the top of its group, shows it and calls its open listener (if any) with the argument.</summary>
    /// <exception cref="InvalidCastException">The listener takes other types; the screen is shown already.</exception>
    public void Open<T1>(T1 arg1)
    {
        SetFormToTheTop();
        SetUIFormActive(true);
        switch (m_ParameterDelegate)
        {
            case null:
                return;
            case Action<T1> listener:
                listener(arg1);
                return;
            default:
                throw Mismatch(typeof(Action<T1>));
        }
    }

    /// <summary>Brings the screen to the top of its group, shows it and calls its open listener (if any) with the arguments.</summary>
    /// <exception cref="InvalidCastException">The listener takes other types; the screen is shown already.</exception>
    public void Open<T1, T2>(T1 arg1, T2 arg2)
    {
        SetFormToTheTop();
        SetUIFormActive(true);
        switch (m_ParameterDelegate)
        {
            case null:
                return;
            case Action<T1, T2> listener:
                listener(arg1, arg2);
                return;
            default:
                throw Mismatch(typeof(Action<T1, T2>));
        }
    }

    /// <summary>Brings the screen to the top of its group, shows it and calls its open listener (if any) with the arguments.</summary>
    /// <exception cref="InvalidCastException">The listener takes other types; the screen is shown already.</exception>
    public void Open<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3)
    {
        SetFormToTheTop();
        SetUIFormActive(true);
        switch (m_ParameterDelegate)
        {
            case null:
                return;
            case Action<T1, T2, T3> listener:
                listener(arg1, arg2, arg3);
                return;
            default:
                throw Mismatch(typeof(Action<T1, T2, T3>));
        }
    }

    /// <summary>Makes the screen the last child of its group, so it is drawn above the group's other screens.</summary>
    public void SetFormToTheTop() => m_FormTransform?.SetAsLastSibling();

    /// <summary>Closes this screen through <see cref="GameEntry.UI"/>.</summary>
    public void Close()
    {
        if (GameEntry.UI is { } ui)
        {
            ui.CloseUIForm(this);
        }
        else
        {
            // Without the component there is no open list to leave; hiding is all that is left to do.
            ToClose();
        }
    }

    /// <summary>Hides an open screen and calls <see cref="OnClose"/>; a hidden screen is left alone.</summary>
    public void ToClose()
    {
        if (!m_UIFormActiveSelf)
        {
            return;
        }
        SetUIFormActive(false);
        OnClose();
        m_CloseTime = EngineTime.Time;
    }

    /// <summary>Shows or hides the screen's scene object.</summary>
    public void SetUIFormActive(bool active)
    {
        m_UIFormActiveSelf = active;
        if (m_FormTransform is { IsDestroyed: false } t)
        {
            t.SceneObject.SetActive(active);
        }
    }

    /// <summary>Forgets the open listener, destroys the screen's scene object, then calls <see cref="OnBeforeDestroy"/>.</summary>
    public virtual void Dispose()
    {
        m_ParameterDelegate = null;
        if (m_FormTransform is { IsDestroyed: false } t)
        {
            SceneObject.Destroy(t.SceneObject);
        }
        OnBeforeDestroy();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Adds a click handler to a button; the component's button feedback (the click sound) runs first. Use
    /// this for every button, also those outside screens, so none goes without the feedback.
    /// </summary>
    public static void BindButton(Button button, Action handler)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(handler);
        button.OnClick.AddListener(() =>
        {
            GameEntry.UI?.ButtonFeedback?.Invoke();
            handler();
        });
    }

    /// <summary>The child object at a slash path under the screen root ("RightContainer/HintBtn"), or null with an error line.</summary>
    protected SceneObject? FindChild(string path)
    {
        var found = m_FormTransform?.Find(path);
        if (found is null)
        {
            Log.Error($"Screen {m_FormId}: no child \"{path}\".");
        }
        return found?.SceneObject;
    }

    /// <summary>The component <typeparamref name="T"/> of the child at a slash path, or null with an error line.</summary>
    protected T? FindChild<T>(string path)
        where T : Component
    {
        var child = FindChild(path);
        if (child is null)
        {
            return null;
        }
        var component = child.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"Screen {m_FormId}: \"{path}\" has no {typeof(T).Name}.");
        }
        return component;
    }

    /// <summary>Attaches a handler (a <c>BtnCallBack_…</c> method) to the button at a slash path; null with an error line when there is none.</summary>
    protected Button? BindButton(string path, Action handler)
    {
        var button = FindChild<Button>(path);
        if (button is not null)
        {
            BindButton(button, handler);
        }
        return button;
    }

    /// <summary>Runs once, when the screen is built: find controls, attach buttons, register the open listener.</summary>
    protected virtual void OnInit()
    {
    }

    /// <summary>Runs on every opening without arguments.</summary>
    protected virtual void OnOpen()
    {
    }

    /// <summary>Runs every frame while the screen is open.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Runs when an open screen is closed; remove event listeners here.</summary>
    protected virtual void OnClose()
    {
    }

    /// <summary>Runs once at shutdown, after the scene object was destroyed.</summary>
    protected virtual void OnBeforeDestroy()
    {
    }

    /// <summary>The per-frame call of the manager.</summary>
    internal void Update() => OnUpdate();

    private InvalidCastException Mismatch(Type opened) =>
        new($"Screen {m_FormId} was opened as {Describe(opened)}, but its open listener is {Describe(m_ParameterDelegate!.GetType())}.");

    private static string Describe(Type delegateType)
    {
        var name = delegateType.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        return !delegateType.IsGenericType
            ? name
            : $"{name[..tick]}<{string.Join(", ", delegateType.GetGenericArguments().Select(t => t.Name))}>";
    }
}
