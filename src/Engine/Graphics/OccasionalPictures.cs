namespace Norva.Engine.Graphics;

/// <summary>
/// The pictures only some views shown now and then can use (a win's effects, the free games' scenery; see
/// <see cref="PackPictures.OnlyUsedBy(IReadOnlyCollection{string})"/>): let go while those views are away, and made
/// ready again ahead of their showing. Which pictures they are is searched once, on a worker, at the first call; each
/// call's wish is carried out on the main thread once the search is done, the last one winning. A picture drawn
/// while let go is decoded on a worker and comes into the frames when ready (<see cref="Texture2D.DecodesAhead"/>),
/// so a view shown before its pictures are ready never stalls a frame.
/// </summary>
public sealed class OccasionalPictures
{
    private readonly string[] _views;
    private Task<IReadOnlyList<Texture2D>> _search;
    private EngineLoop _loop;
    private bool _wanted;
    // the pictures of the views last made ready, searched on a worker (null: all of them), and each such search by its views
    private Task<HashSet<Texture2D>> _due;
    private readonly Dictionary<string, Task<HashSet<Texture2D>>> _reachedBy = new(StringComparer.Ordinal);

    /// <param name="views">Template names, or a template's node and what is under it ("Template/Node").</param>
    public OccasionalPictures(IEnumerable<string> views)
    {
        _views = views?.Where(v => !string.IsNullOrEmpty(v)).Distinct(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>();
    }

    /// <summary>The pictures found (empty until the search is done).</summary>
    public IReadOnlyList<Texture2D> Pictures => _search is { IsCompletedSuccessfully: true } s ? s.Result : Array.Empty<Texture2D>();

    /// <summary>The search for the pictures, once started.</summary>
    public Task Searched => _search ?? Task.CompletedTask;

    /// <summary>True once made ready: the search is done and every picture is held by the backend, or its file cannot be read.</summary>
    public bool IsReady => _search is { IsCompleted: true } && _wanted && (_due == null || _due.IsCompleted)
        && Due().All(t => t.IsDestroyed || t.IsHeldByBackend || t.IsUnreadable);

    /// <summary>The views are away for a while: their pictures leave the backend (they are made again when needed).</summary>
    public void LetGo() => Want(false);

    /// <summary>
    /// The views will show soon: their pictures are decoded on a worker and uploaded a few at a frame. Given some of
    /// the views, only the pictures those reach are made ready; the others stay as they are.
    /// </summary>
    public void MakeReady(IReadOnlyCollection<string> some = null)
    {
        if (some == null)
        {
            _due = null;
        }
        else
        {
            string[] views = some.Where(v => !string.IsNullOrEmpty(v)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            string key = string.Join("\n", views);
            if (!_reachedBy.TryGetValue(key, out _due))
            {
                _reachedBy[key] = _due = Task.Run(() => Reached(views));
            }
            EngineLoop loop = EngineLoop.Current;
            _due.ContinueWith(_ => MainThread.Post(loop, () =>
            {
                if (_search is { IsCompleted: true })
                {
                    Apply();
                }
            }), TaskScheduler.Default);
        }
        Want(true);
    }

    private static HashSet<Texture2D> Reached(string[] views)
    {
        try
        {
            return PackPictures.ReachedBy(views).ToHashSet();
        }
        catch (Exception ex) when (PackPictures.ReadFailed(ex))
        {
            Log.Warning("the pictures of " + string.Join(", ", views) + " are made ready all: " + ex.Message);
            return null;
        }
    }

    // the pictures due: all, those the last views made ready reach, or none while their search runs
    private IEnumerable<Texture2D> Due()
    {
        if (_due == null)
        {
            return Pictures;
        }
        if (!_due.IsCompleted)
        {
            return Array.Empty<Texture2D>();
        }
        HashSet<Texture2D> reached = _due.IsCompletedSuccessfully ? _due.Result : null;
        return reached == null ? Pictures : Pictures.Where(reached.Contains);
    }

    private void Want(bool wanted)
    {
        _wanted = wanted;
        if (_search == null)
        {
            _loop = EngineLoop.Current;
            string[] views = _views;
            _search = Task.Run(() => Find(views));
            _search.ContinueWith(_ => MainThread.Post(_loop, Apply), TaskScheduler.Default);
            return;
        }
        if (_search.IsCompleted)
        {
            Apply();
        }
    }

    private static IReadOnlyList<Texture2D> Find(string[] views)
    {
        try
        {
            return views.Length == 0 ? Array.Empty<Texture2D>() : PackPictures.OnlyUsedBy(views);
        }
        catch (Exception ex) when (PackPictures.ReadFailed(ex))
        {
            // a pack closed under the search: its pictures go with it anyway
            Log.Warning("the pictures of " + string.Join(", ", views) + " are kept: " + ex.Message);
            return Array.Empty<Texture2D>();
        }
    }

    private void Apply()
    {
        foreach (Texture2D texture in Pictures)
        {
            texture.DecodesAhead = true;
            if (!_wanted && !texture.IsDestroyed)
            {
                texture.LetGo();
            }
        }
        if (_wanted)
        {
            foreach (Texture2D texture in Due())
            {
                if (!texture.IsDestroyed)
                {
                    texture.Prepare();
                }
            }
        }
    }
}
