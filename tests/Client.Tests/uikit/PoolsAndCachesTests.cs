/*
 * Exercises the string-keyed and template-keyed pools of GameObjectPoolContain, the per-type
 * CacheManage, and the array and shuffle helpers. xUnit builds a new instance of the class for
 * each test, so each runs on its own StepEngine, which Dispose tears down afterwards. The pool and
 * the cache are fetched through GetInstance once that engine exists, and the log assertions read
 * from the same engine. The pool outlives a scene load while the cache does not, and two of the
 * tests pin down that difference.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.uikit;

public sealed class PoolsAndCachesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    /// <summary>
    /// An empty component that gives the template pool a type to look up on its copies.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void StringPool_IsFifo_KeptAcrossScenes_AndReturnsEachObjectOnce()
    {
        var pool = GameObjectPoolContain.GetInstance();
        Assert.Same(pool, GameObjectPoolContain.GetInstance());
        var template = new SceneObject("fx");

        SceneObject a = pool.GetGameObject("win", template, true);
        Assert.Equal("fx(Clone)", a.Name);
        Assert.Empty(pool.m_dicGOPool["win"]);
        // The list is empty because a is still out, so the pool has to clone again instead of
        // sharing a.
        SceneObject b = pool.GetGameObject("win", template, false);
        Assert.NotSame(a, b);

        a.Transform.LocalPosition = new Vector3(3, 4, 0);
        pool.ReturnGameObject("win", a, true);
        pool.ReturnGameObject("win", b, false);
        // a second return of the same object keeps it once
        pool.ReturnGameObject("win", a, true);
        // The repeated return neither adds a second entry nor moves a behind b; a duplicate would
        // let two callers receive the same object.
        Assert.Equal(new[] { a, b }, pool.m_dicGOPool["win"]);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), a.Transform.LocalPosition);
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);

        // the pool's holder survives a scene load and with it the pooled objects
        _engine.Loop.Scenes.Register("next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("next");
        _engine.Step();
        Assert.Same(pool, GameObjectPoolContain.GetInstance());
        // First in, first out: a comes back before b, and the third request finds the list empty
        // and clones.
        Assert.Same(a, pool.GetGameObject("win", template, true));
        Assert.Same(b, pool.GetGameObject("win", template, true));
        Assert.NotSame(a, pool.GetGameObject("win", template, true));
    }

    [Fact]
    public void StringPool_NeverHandsOutDestroyedObjects_AndNullReturnStillMakesTheList()
    {
        var pool = GameObjectPoolContain.GetInstance();
        var template = new SceneObject("coin");
        pool.ReturnGameObject("coin", null, true);
        Assert.Empty(pool.m_dicGOPool["coin"]);

        SceneObject dead = pool.GetGameObject("coin", template, false);
        SceneObject pending = pool.GetGameObject("coin", template, false);
        SceneObject alive = pool.GetGameObject("coin", template, false);
        pool.ReturnGameObject("coin", dead, true);
        pool.ReturnGameObject("coin", pending, true);
        pool.ReturnGameObject("coin", alive, true);
        EngineObject.DestroyImmediate(dead);
        // No Step follows before the next request, so the pool is asked while this destruction is
        // only requested. It must recognise that state as well as the finished one of dead.
        EngineObject.Destroy(pending);

        // Both unusable objects were returned ahead of alive, so one request has to drop two
        // entries to reach it, which leaves the list empty.
        Assert.Same(alive, pool.GetGameObject("coin", template, true));
        Assert.Empty(pool.m_dicGOPool["coin"]);

        pool.ReturnGameObject("coin", alive, true);
        // Destroys the pooled objects but keeps the key with its list. An unknown key is accepted
        // without an exception.
        pool.DestroyGameObject("coin");
        pool.DestroyGameObject("unknown");
        _engine.Step();
        Assert.True(alive.IsDestroyed);
        Assert.True(pool.m_dicGOPool.ContainsKey("coin"));
    }

    [Fact]
    public void StringPool_FromTheAssetRegistry_LogsWhatIsMissing()
    {
        var pool = GameObjectPoolContain.GetInstance();
        var template = new SceneObject("BigWin");
        template.SetActive(false);
        AssetUtil.SetAsset(3, "BigWin", template);
        // A texture under the same number as the template makes a lookup that succeeds but yields
        // something that cannot be cloned as a SceneObject.
        AssetUtil.SetAsset(3, "tex", new Texture2D(2, 2));

        SceneObject copy = pool.GetGameObject(3, "BigWin", true);
        Assert.Equal("BigWin(Clone)", copy.Name);
        // Two failures, two messages: an asset that is not found logs "obj[...]", while one that
        // is no SceneObject, or a null template, logs "pGetObj[...]". The result is null in all
        // three cases.
        Assert.Null(pool.GetGameObject(3, "none", true));
        Assert.True(_engine.Logged("obj[none] == null", LogKind.Error));
        Assert.Null(pool.GetGameObject(3, "tex", true));
        Assert.True(_engine.Logged("pGetObj[tex] == null", LogKind.Error));
        Assert.Null(pool.GetGameObject("x", null, false));
        Assert.True(_engine.Logged("pGetObj[x] == null", LogKind.Error));
    }

    [Fact]
    public void TemplatePool_ReusesInactiveMembersInOrder_AndNumbersNewCopies()
    {
        var pool = GameObjectPoolContain.GetInstance();
        var parent = new SceneObject("panel");
        var template = new SceneObject("hl", typeof(Marker));
        template.Transform.SetParent(parent.Transform, false);
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        // Before the first copy the template has no list: GetList gives null and ClearList has to
        // tolerate that.
        Assert.Null(pool.GetList(template));
        pool.ClearList(template);

        var at = new Vector3(10, 20, 0);
        // Passing null as the list selects the pool's own list for this template. Copies go under
        // the template's parent, take the position as a world position, and are named with the
        // member count at the time of creation.
        Marker m0 = pool.CreatePoolObject<Marker>(template, at, null, false);
        Marker m1 = pool.CreatePoolObject<Marker>(template, at, null, false);
        Marker m2 = pool.CreatePoolObject<Marker>(template, Vector3.Zero, null, false);
        Assert.Equal(new[] { "hl(Clone)0", "hl(Clone)1", "hl(Clone)2" }, new[] { m0.Name, m1.Name, m2.Name });
        Assert.Same(parent.Transform, m1.Transform.Parent);
        Assert.Equal(at, m1.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), m1.Transform.LocalScale);
        Assert.Equal(3, pool.GetList(template).Count);

        // with the flag, an active member already at the place is taken before a new copy is made
        Assert.Same(m0, pool.CreatePoolObject<Marker>(template, at + new Vector3(1e-6f, 0, 0), null, true));

        pool.ClearList(template);
        Assert.All(new[] { m0, m1, m2 }, m => Assert.False(m.GameObject.ActiveSelf));
        // Makes sibling order differ from list order. Getting m0 next then shows that reuse
        // follows the list, and the reused member is moved to the last sibling place.
        m2.Transform.SetSiblingIndex(0);
        Marker again = pool.CreatePoolObject<Marker>(template, new Vector3(5, 5, 0), null, false);
        Assert.Same(m0, again);
        Assert.True(again.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(5, 5, 0), again.Transform.Position);
        Assert.Equal(parent.Transform.ChildCount - 1, again.Transform.GetSiblingIndex());

        // a member destroyed behind the pool's back is skipped, never handed out
        EngineObject.DestroyImmediate(m1.GameObject);
        Assert.Same(m2, pool.CreatePoolObject<Marker>(template, Vector3.Zero, null, false));
        // m0 and m2 are active and m1 is destroyed, so a copy is needed. Its number is 3 because
        // the destroyed m1 still counts as a member.
        Marker fresh = pool.CreatePoolObject<Marker>(template, Vector3.Zero, null, false);
        Assert.Equal("hl(Clone)3", fresh.Name);

        // a caller's own list is used and not registered
        var own = new List<Marker>();
        Marker o = pool.CreatePoolObject(template, Vector3.Zero, own, false);
        Assert.Equal(new[] { o }, own);
        // Four are m0, the destroyed m1, m2 and fresh; o lives only in the caller's list.
        Assert.Equal(4, pool.GetList(template).Count);
    }

    [Fact]
    public void Cache_KeepsOneEntryPerKey_LogsHits_AndEndsWithTheScene()
    {
        var cache = CacheManage.GetInstance();
        var t1 = new Texture2D(1, 1);
        var t2 = new Texture2D(2, 2);
        cache.AddCache("", t1);
        Assert.Empty(cache.m_dicAllCache);
        cache.AddCache("7", t1);
        cache.AddCache("7", t1);
        // The outer dictionary is keyed by the full type name. That is why the Sprite lookup for
        // "7" further down finds nothing although a texture has that key.
        Assert.Single(cache.m_dicAllCache[typeof(Texture2D).FullName]);
        // The same key with another object replaces the entry, so the later lookup must give t2.
        cache.AddCache("7", t2);
        Assert.Same(t2, cache.GetCache<Texture2D>("7"));
        Assert.True(_engine.Logged("CacheManage.GetCache use cache [Norva.Engine.Graphics.Texture2D][7]", LogKind.Info));
        Assert.Null(cache.GetCache<Texture2D>("8"));
        Assert.Null(cache.GetCache<Texture2D>(null));
        Assert.Null(cache.GetCache<Sprite>("7"));

        _engine.Loop.Scenes.Register("next", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("next");
        _engine.Step();
        CacheManage fresh = CacheManage.GetInstance();
        // The cache instance belongs to its scene, so callers must fetch it again after a load
        // instead of holding on to it.
        Assert.NotSame(cache, fresh);
        Assert.Null(fresh.GetCache<Texture2D>("7"));
    }

    [Fact]
    public void ArrayHelper_GrowsAndShrinksByOne()
    {
        string[] a = null;
        ArrayHelper.AddArrayElement(ref a, "x");
        ArrayHelper.AddArrayElement(ref a, "y");
        ArrayHelper.AddArrayElement(ref a, "z");
        Assert.Equal(new[] { "x", "y", "z" }, a);
        List<int>[] lists = Array.Empty<List<int>>();
        // The overload without a value creates the element itself and returns it, so the slot is
        // not left null.
        Assert.NotNull(ArrayHelper.AddArrayElement(ref lists));
        Assert.Single(lists);

        string[] before = a;
        // Index 3 equals the length and is already out of range. A rejected index keeps the very
        // same array instance, whereas a valid one gives an array without a gap.
        ArrayHelper.DeleteArrayElement(ref a, 3);
        ArrayHelper.DeleteArrayElement(ref a, -1);
        Assert.Same(before, a);
        Assert.True(_engine.Logged("invalid index in DeleteArrayElement: 3", LogKind.Warning));
        ArrayHelper.DeleteArrayElement(ref a, 1);
        Assert.Equal(new[] { "x", "z" }, a);
    }

    [Fact]
    public void RandomSort_IsAUniformShuffle_AndLeavesTheInputAlone()
    {
        Assert.Equal(new[] { "a" }, ListUtil.RandomSort(new List<string> { "a" }));
        Assert.Empty(ListUtil.RandomSort(new List<string>()));
        var input = new List<char> { 'a', 'b', 'c' };
        var counts = new Dictionary<string, int>();
        // A fixed seed makes the counts repeatable, so the range check below cannot fail by chance
        // on some runs only.
        var random = new Random(12345);
        // 6000 / 6 gives 1000 expected per order with a standard deviation of about 29, hence the
        // range of 850 to 1150.
        const int runs = 6000;
        for (int i = 0; i < runs; i++)
        {
            string order = new string(ListUtil.RandomSort(input, random).ToArray());
            counts[order] = counts.GetValueOrDefault(order) + 1;
        }
        Assert.Equal(new List<char> { 'a', 'b', 'c' }, input);
        // all six orders, each near a sixth (five standard deviations of slack)
        Assert.Equal(6, counts.Count);
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));
    }
}
