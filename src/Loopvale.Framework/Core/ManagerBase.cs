namespace VexFrame.Core;

/// <summary>Base of the plain manager objects that framework components own.</summary>
public abstract class ManagerBase
{
}
