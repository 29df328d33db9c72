using Tarvo.Platform.Scenes;

namespace Tarvo.Positions.DataHolders;

/// <summary>
/// Loads the position lists of an arena or a stage on its first frame and announces itself on
/// <see cref="PositionDataLoadedEventChannel"/>, so the spawners can build from it. The look-ups
/// are synchronous: every subscriber sees a fully loaded loader. A list that cannot be found ends
/// the loading with a logged error; the loader is then never announced.
/// </summary>
public class PositionDataLoader : Behaviour
{
    /// <summary>Names the data set: "&lt;arena number&gt;_Arena" for an arena, "&lt;prefix&gt;_&lt;stage number&gt;" for a stage.</summary>
    public string dataName = "";

    /// <summary>The lists to load, in order; after loading each entry holds its positions.</summary>
    public PositionData[] dataToLoad = [];

    /// <summary>The positions of the first entry of <paramref name="type"/>, or null when there is none.</summary>
    public Vec3[]? GetPositions(PositionDataType type)
    {
        foreach (var entry in dataToLoad)
            if (entry.positionDataType == type) return entry.positions;
        return null;
    }

    public string GetDataName() => dataName;

    protected override void OnFirstFrame()
    {
        for (int i = 0; i < dataToLoad.Length; i++)
        {
            var path = GetPath(dataToLoad[i].positionDataType, dataName);
            var holder = Host.Resources.Load<PositionHolder>(path);
            if (holder is null)
            {
                Host.Log.Error($"Position loader '{dataName}' on '{Entity.Name}' found no position list at '{path}'; nothing is spawned from it.");
                return;
            }
            dataToLoad[i].positions = holder.Positions;
        }
        PositionDataLoadedEventChannel.InvokeEvent(this);
    }

    /// <summary>The resource path of a list: "PositionHolders/" + kind + "/" + name.</summary>
    internal static string GetPath(PositionDataType type, string name) => "PositionHolders/" + type.ToString() + "/" + name;
}
