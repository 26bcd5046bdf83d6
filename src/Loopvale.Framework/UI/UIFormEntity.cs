using VexFrame.DataTables;
namespace VexFrame.UI;

/// <summary>
/// One row of the "UIForm" table; its key is the <see cref="UIFormId"/> value. By convention a screen's
/// template is named after its class, so <see cref="FormName"/> also picks the class from the
/// <see cref="UIFormRegistry"/>.
/// </summary>
public class UIFormEntity : DataTableEntityBase
{
    /// <summary>Name of the screen's template (and of its class).</summary>
    public string FormName = "";

    /// <summary>Id of the group the screen is placed in (a byte).</summary>
    public int GroupId;

    /// <summary>Carried in the table; the screens do not read it.</summary>
    public string IsLook = "";

    /// <summary>Resource folder of the template ("Form" gives "Form/{FormName}").</summary>
    public string AssetPath = "";

    /// <summary>Asset package that holds the template.</summary>
    public string BundleName = "";
}
