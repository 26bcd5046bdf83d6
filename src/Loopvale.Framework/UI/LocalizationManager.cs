using VexFrame.Core;
namespace VexFrame.UI;

/// <summary>The languages and the terms with their texts; owned by <see cref="LocalizationComponent"/>.</summary>
public sealed class LocalizationManager : ManagerBase, IDisposable
{
    private readonly List<string> m_Languages = new();
    private readonly Dictionary<string, string[]> termDataDic = new(StringComparer.Ordinal);

    /// <summary>How many languages are known.</summary>
    public int LanguageCount => m_Languages.Count;

    /// <summary>How many terms are known.</summary>
    public int TermCount => termDataDic.Count;

    /// <summary>Forgets the languages and the terms.</summary>
    public void Dispose()
    {
        m_Languages.Clear();
        termDataDic.Clear();
    }
}
