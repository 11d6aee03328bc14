using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The per-scene registry: each scene's player node, table item and global parameters, keyed by the active scene's
/// name. Entries stay after their scene ended, so the next scene's objects can copy from them.
/// </summary>
public static class GDUtil
{
    private static Dictionary<string, FactoryTableItem> dicTableItem = new Dictionary<string, FactoryTableItem>();
    private static Dictionary<string, FactoryGlobalParams> dicGlobalParams = new Dictionary<string, FactoryGlobalParams>();
    private static Dictionary<string, FactoryPlayerNode> dicPlayerNode = new Dictionary<string, FactoryPlayerNode>();
    private static string strLastSceneName = "";

    /// <summary>The engine's name of the active scene ("" without an engine loop).</summary>
    internal static string ActiveSceneName => EngineLoop.Current?.Scenes.ActiveScene?.Name ?? "";

    /// <summary>Registers new objects of the three classes (null: the base class) for the active scene and syncs them from the scene before.</summary>
    public static void init(Type playerClass, Type tableItemClass, Type globalParamsClass)
    {
        string name = ActiveSceneName;
        string from = strLastSceneName;
        if (name == from)
        {
            // the same scene again: its old objects must not be replaced before the new ones copied from them
            from = PreviousKey;
            MoveEntries(name, PreviousKey);
        }
        try
        {
            var table = (FactoryTableItem)Activator.CreateInstance(tableItemClass ?? typeof(FactoryTableItem));
            dicTableItem[name] = table;
            var globals = (FactoryGlobalParams)Activator.CreateInstance(globalParamsClass ?? typeof(FactoryGlobalParams));
            dicGlobalParams[name] = globals;
            var player = (FactoryPlayerNode)Activator.CreateInstance(playerClass ?? typeof(FactoryPlayerNode));
            dicPlayerNode[name] = player;

            foreach (object o in new object[] { table, globals, player })
            {
                if (o is ISyncData sync)
                {
                    sync.SyncData(from);
                }
            }
            strLastSceneName = name;
        }
        finally
        {
            dicTableItem.Remove(PreviousKey);
            dicGlobalParams.Remove(PreviousKey);
            dicPlayerNode.Remove(PreviousKey);
        }
    }

    // No scene can have this name: the engine's scene names are non-empty texts without control characters.
    private const string PreviousKey = "\u0001previous";

    private static void MoveEntries(string fromKey, string toKey)
    {
        if (dicTableItem.Remove(fromKey, out FactoryTableItem table))
        {
            dicTableItem[toKey] = table;
        }
        if (dicGlobalParams.Remove(fromKey, out FactoryGlobalParams globals))
        {
            dicGlobalParams[toKey] = globals;
        }
        if (dicPlayerNode.Remove(fromKey, out FactoryPlayerNode player))
        {
            dicPlayerNode[toKey] = player;
        }
    }

    public static FactoryTableItem tableItem => dicTableItem[ActiveSceneName];

    public static FactoryGlobalParams globalParams => dicGlobalParams[ActiveSceneName];

    public static FactoryPlayerNode myPlay
    {
        get => dicPlayerNode[ActiveSceneName];
        set => dicPlayerNode[ActiveSceneName] = value;
    }

    public static T TableItem<T>() where T : FactoryTableItem => tableItem as T;

    public static T GlobalParams<T>() where T : FactoryGlobalParams => globalParams as T;

    public static T MyPlay<T>() where T : FactoryPlayerNode => myPlay as T;

    /// <summary>The named scene's player node as T; null when it is not a T.</summary>
    public static T GetPlay<T>(string strSceneName) where T : FactoryPlayerNode => dicPlayerNode[strSceneName] as T;

    public static Dictionary<string, FactoryTableItem> allTableItem => dicTableItem;

    public static Dictionary<string, FactoryGlobalParams> allGlobalParams => dicGlobalParams;

    public static Dictionary<string, FactoryPlayerNode> allPlay => dicPlayerNode;

    static GDUtil()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Empties the registry, as a new process would (a new loop does this).</summary>
    internal static void Reset()
    {
        dicTableItem = new Dictionary<string, FactoryTableItem>();
        dicGlobalParams = new Dictionary<string, FactoryGlobalParams>();
        dicPlayerNode = new Dictionary<string, FactoryPlayerNode>();
        strLastSceneName = "";
    }
}
