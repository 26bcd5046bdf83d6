using Loopvale.Engine.Core;
using Loopvale.Engine.Diagnostics;

namespace VexFrame.Pools;

/// <summary>The templates of the scene-object pool, one entry per tag, configured in the scene.</summary>
public class ObjectPoolSource : Behaviour
{
    /// <summary>The configured entries, in order.</summary>
    public List<ObjectPoolBasicInfo> _ObjectInfoList = new();

    /// <summary>The entries by tag, built by <see cref="Init"/>.</summary>
    public Dictionary<ObjectTag, ObjectPoolBasicInfo> ObjectInfoDic { get; private set; } = new();

    /// <summary>Builds the tag map from the list; a repeated tag stops the building at that entry.</summary>
    public void Init()
    {
        ObjectInfoDic = new Dictionary<ObjectTag, ObjectPoolBasicInfo>();
        for (var i = 0; i < _ObjectInfoList.Count; i++)
        {
            var info = _ObjectInfoList[i];
            if (info is null)
            {
                Log.Warning($"ObjectPoolSource {Name}: entry {i} is empty and was skipped.");
                continue;
            }
            if (!ObjectInfoDic.TryAdd(info.ObjectTag, info))
            {
                Log.Error($"对象池初始化失败,存在重复标签: {TagName(info.ObjectTag)} , 请检查源数据");
                return;
            }
        }
    }

    /// <summary>The entry of a tag, or null (with an error line) when the source has none.</summary>
    public ObjectPoolBasicInfo? FindInfoWithObjectTag(ObjectTag tag)
    {
        if (ObjectInfoDic.TryGetValue(tag, out var info))
        {
            return info;
        }
        Log.Error($"没有找到 {TagName(tag)} 对应的的数据, 请检查源数据");
        return null;
    }

    /// <summary>A tag as messages show it: its name, or its number when it has none.</summary>
    internal static string TagName(ObjectTag tag) =>
        Enum.IsDefined(tag) ? tag.ToString() : ((ushort)tag).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
