using Loopvale.Engine.Diagnostics;

namespace VexFrame.UI;

/// <summary>
/// The screen classes the game offers, by class name. A "UIForm" row names its class in
/// <see cref="UIFormEntity.FormName"/>; the manager builds the screen with the factory registered under
/// that name. Filled by the game at start-up; owned by <see cref="UIComponent"/>.
/// </summary>
public sealed class UIFormRegistry
{
    private readonly Dictionary<string, Func<UIFormBase>> m_Factories = new(StringComparer.Ordinal);

    /// <summary>How many classes are registered.</summary>
    public int Count => m_Factories.Count;

    /// <summary>Registers <typeparamref name="T"/> under its class name; a later registration of the name replaces it.</summary>
    public void Register<T>()
        where T : UIFormBase, new() => Register(typeof(T).Name, static () => new T());

    /// <summary>Registers a factory under a class name; a later registration of the name replaces it.</summary>
    public void Register(string className, Func<UIFormBase> factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(factory);
        m_Factories[className] = factory;
    }

    /// <summary>True when a class is registered under the name.</summary>
    public bool Contains(string className) => m_Factories.ContainsKey(className);

    /// <summary>A new screen of the named class, or null (with an error line) when none is registered or the factory fails.</summary>
    internal UIFormBase? Create(string className, int formId)
    {
        if (!m_Factories.TryGetValue(className, out var factory))
        {
            Log.Error($"Screen {formId}: no screen class \"{className}\" is registered; not opened.");
            return null;
        }
        var form = factory();
        if (form is null)
        {
            Log.Error($"Screen {formId}: the factory of \"{className}\" made nothing; not opened.");
        }
        return form;
    }
}
