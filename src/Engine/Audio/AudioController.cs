namespace Norva.Engine;

/// <summary>One clip choice of a sound item.</summary>
public sealed class AudioSubItem
{
    private float _volume = 1f;

    public AudioSubItem(AudioClip clip = null)
    {
        Clip = clip;
    }

    public AudioClip Clip { get; set; }

    /// <summary>0 to 1, multiplied into the item's volume.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A named sound of the sound toolkit: its category, loop flag and volume, and the clips one of which plays.</summary>
public sealed class AudioItem
{
    private float _volume = 1f;

    public AudioItem(string name, params AudioClip[] clips)
    {
        Name = name ?? string.Empty;
        foreach (var c in clips ?? Array.Empty<AudioClip>())
        {
            SubItems.Add(new AudioSubItem(c));
        }
    }

    public string Name { get; }

    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The clip choices; one with a clip is picked at random for each play.</summary>
    public List<AudioSubItem> SubItems { get; } = new();

    /// <summary>The category the item was added to.</summary>
    public AudioCategory Category { get; internal set; }

    internal AudioSubItem Pick()
    {
        int n = 0;
        foreach (var s in SubItems)
        {
            if (s?.Clip != null)
            {
                n++;
            }
        }
        if (n == 0)
        {
            return null;
        }
        int k = n == 1 ? 0 : Random.Shared.Next(n);
        foreach (var s in SubItems)
        {
            if (s?.Clip != null && k-- == 0)
            {
                return s;
            }
        }
        return null;
    }

    internal AudioItem CopyInto(AudioCategory category)
    {
        var copy = new AudioItem(Name) { Loop = Loop, Volume = Volume, Category = category };
        foreach (var s in SubItems)
        {
            copy.SubItems.Add(s == null ? null : new AudioSubItem(s.Clip) { Volume = s.Volume });
        }
        return copy;
    }
}

/// <summary>One sound item as a controller template lists it; the game fills its clip slots by name later.</summary>
public sealed class AudioItemEntry
{
    public string Category { get; set; }

    public string Name { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>The number of clip choices, empty until filled.</summary>
    public int Clips { get; set; } = 1;
}

/// <summary>
/// The sound toolkit's controller: named items grouped into categories, with category volumes under one global volume.
/// Items play by name on child objects that go away when they end; one item at a time plays as the music. The static
/// calls act on the last enabled controller and do nothing (or return 0) while there is none.
/// </summary>
public sealed class AudioController : Component
{
    private AudioCategory _global = new("Global");
    private List<AudioCategory> _categories = new();
    private Dictionary<string, AudioItem> _items = new(StringComparer.Ordinal);
    private List<AudioObject> _playing = new();
    private AudioObject _music;

    /// <summary>The controller's global volume, 0 to 1, over every category.</summary>
    public float Volume
    {
        get => _global.Volume;
        set => _global.Volume = value;
    }

    public IReadOnlyList<AudioCategory> Categories => _categories;

    public IEnumerable<AudioItem> Items => _items.Values;

    /// <summary>
    /// The items as data, for a controller kept as a view template: setting the list adds each item (category made
    /// when missing) with its clip slots empty; entries without a name or category are skipped with a warning.
    /// </summary>
    public AudioItemEntry[] ItemList
    {
        get => _items.Values.Select(i => new AudioItemEntry
        {
            Category = i.Category?.Name,
            Name = i.Name,
            Loop = i.Loop,
            Volume = i.Volume,
            Clips = i.SubItems.Count,
        }).ToArray();
        set
        {
            foreach (var e in value ?? Array.Empty<AudioItemEntry>())
            {
                if (string.IsNullOrEmpty(e?.Name) || string.IsNullOrEmpty(e.Category))
                {
                    Log.Warning("audio controller: an item without a name or category is skipped");
                    continue;
                }
                var item = new AudioItem(e.Name) { Loop = e.Loop, Volume = e.Volume };
                for (int k = 0; k < Math.Clamp(e.Clips, 1, 64); k++)
                {
                    item.SubItems.Add(new AudioSubItem());
                }
                AddItem(e.Category, item);
            }
        }
    }

    /// <summary>The category of that name (made when missing).</summary>
    public AudioCategory AddCategory(string name, float volume = 1f)
    {
        var c = FindCategory(name);
        if (c == null)
        {
            c = new AudioCategory(name, volume, _global);
            _categories.Add(c);
        }
        return c;
    }

    public AudioCategory FindCategory(string name) => _categories.Find(c => c.Name == name);

    /// <summary>Adds an item to a category (made when missing); an item of the same name is replaced.</summary>
    public AudioItem AddItem(string categoryName, AudioItem item)
    {
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item));
        }
        item.Category = AddCategory(categoryName);
        _items[item.Name] = item;
        return item;
    }

    public AudioItem FindItem(string name) => name != null && _items.TryGetValue(name, out var item) ? item : null;

    // ---- the toolkit's calls ----

    /// <summary>The controller the static calls act on: the last one enabled that still is.</summary>
    public static AudioController Instance
    {
        get
        {
            var all = AudioSystem.State.Controllers;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                if (all[i].IsActiveAndEnabled)
                {
                    return all[i];
                }
            }
            return null;
        }
    }

    public static bool DoesInstanceExist() => Instance != null;

    /// <summary>Plays the item of that name at full volume; null when there is no controller, no such item or no clip.</summary>
    public static AudioObject Play(string itemName) => Play(itemName, 1f);

    /// <summary>Plays an item at a volume, after a delay in seconds, from a start time in seconds.</summary>
    public static AudioObject Play(string itemName, float volume, float delay = 0f, float startTime = 0f) =>
        Instance?.PlayItem(itemName, volume, delay, startTime, music: false);

    /// <summary>Plays an item as the music: the music playing so far stops.</summary>
    public static AudioObject PlayMusic(string itemName, float volume = 1f, float delay = 0f, float startTime = 0f) =>
        Instance?.PlayItem(itemName, volume, delay, startTime, music: true);

    /// <summary>Stops every playing instance of an item, fading out over <paramref name="fadeOut"/> seconds (0: at once).</summary>
    public static void Stop(string itemName, float fadeOut = 0f) => Instance?.StopWhere(o => o.Item.Name == itemName, fadeOut);

    /// <summary>Stops everything playing in a category, fading out over <paramref name="fadeOut"/> seconds (0: at once).</summary>
    public static void StopCategory(string categoryName, float fadeOut = 0f) =>
        Instance?.StopWhere(o => o.Item.Category?.Name == categoryName, fadeOut);

    /// <summary>Whether an instance of the item plays or waits for its delay.</summary>
    public static bool IsPlaying(string itemName)
    {
        var c = Instance;
        return c != null && c._playing.Exists(o => o.Item.Name == itemName && o.IsPlaying);
    }

    public static void SetCategoryVolume(string categoryName, float volume)
    {
        var c = Instance;
        if (c == null)
        {
            return;
        }
        var cat = c.FindCategory(categoryName);
        if (cat == null)
        {
            Log.Warning("audio category not found: " + categoryName);
            return;
        }
        cat.Volume = volume;
    }

    /// <summary>The category's volume; 0 without a controller or category.</summary>
    public static float GetCategoryVolume(string categoryName) => Instance?.FindCategory(categoryName)?.Volume ?? 0f;

    public static void SetGlobalVolume(float volume)
    {
        var c = Instance;
        if (c != null)
        {
            c.Volume = volume;
        }
    }

    /// <summary>The global volume; 0 without a controller.</summary>
    public static float GetGlobalVolume() => Instance?.Volume ?? 0f;

    /// <summary>The item of that name, whose loop flag and clips can be changed; null when missing.</summary>
    public static AudioItem GetAudioItem(string itemName) => Instance?.FindItem(itemName);

    // ---- lifecycle ----

    public override void OnEnable()
    {
        var all = AudioSystem.StateOf(GameObject.Loop).Controllers;
        all.Remove(this);
        all.Add(this);
    }

    public override void OnDisable() => AudioSystem.StateOf(GameObject.Loop).Controllers.Remove(this);

    public override void OnDestroy() => AudioSystem.StateOf(GameObject?.Loop).Controllers.Remove(this);

    public override void OnCloned(Component original)
    {
        // a copy (a controller taken from a pack template) has categories and items of its own and plays nothing yet
        var src = (AudioController)original;
        _global = new AudioCategory(src._global.Name, src._global.Volume);
        _categories = new List<AudioCategory>();
        var map = new Dictionary<AudioCategory, AudioCategory>(ReferenceEqualityComparer.Instance);
        foreach (var c in src._categories)
        {
            var copy = new AudioCategory(c.Name, c.Volume, _global);
            _categories.Add(copy);
            map[c] = copy;
        }
        _items = new Dictionary<string, AudioItem>(StringComparer.Ordinal);
        foreach (var (name, item) in src._items)
        {
            _items[name] = item.CopyInto(item.Category != null && map.TryGetValue(item.Category, out var m) ? m : null);
        }
        _playing = new List<AudioObject>();
        _music = null;
    }

    internal void Forget(AudioObject o)
    {
        _playing.Remove(o);
        if (ReferenceEquals(_music, o))
        {
            _music = null;
        }
    }

    private AudioObject PlayItem(string itemName, float volume, float delay, float startTime, bool music)
    {
        var item = FindItem(itemName);
        if (item == null)
        {
            Log.Warning("audio item not found: " + itemName);
            return null;
        }
        var sub = item.Pick();
        if (sub == null)
        {
            Log.Warning("audio item " + itemName + " has no clip");
            return null;
        }
        if (music && _music != null)
        {
            _music.Stop();
        }
        var holder = new SceneObject("AudioObject " + item.Name);
        holder.Transform.SetParent(Transform, false);
        var obj = holder.AddComponent<AudioObject>();
        _playing.Add(obj);
        if (music)
        {
            _music = obj;
        }
        obj.Begin(this, item, sub, volume, delay, startTime, music);
        return obj;
    }

    private void StopWhere(Predicate<AudioObject> match, float fadeOut)
    {
        foreach (var o in _playing.ToArray())
        {
            if (match(o))
            {
                o.Stop(fadeOut);
            }
        }
    }
}

/// <summary>One play of a sound item: a child object of the controller with its own source, gone when the sound ends.</summary>
public sealed class AudioObject : Component
{
    private AudioController _controller;
    private float _volume = 1f;
    private float _delay;
    private float _startTime;
    private float _fade = 1f;
    private float _fadeTime;
    private bool _started;
    private bool _finished;

    public AudioItem Item { get; private set; }

    public AudioSubItem SubItem { get; private set; }

    public AudioSource Source { get; private set; }

    public bool IsMusic { get; private set; }

    /// <summary>True while the sound waits for its delay or plays (fading out counts).</summary>
    public bool IsPlaying => !_finished && (!_started || Source.IsPlaying);

    internal void Begin(AudioController controller, AudioItem item, AudioSubItem sub, float volume, float delay, float startTime, bool music)
    {
        _controller = controller;
        Item = item;
        SubItem = sub;
        IsMusic = music;
        _volume = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        _delay = Math.Max(0f, delay);
        _startTime = Math.Max(0f, startTime);
        Source = GameObject.AddComponent<AudioSource>();
        Source.PlayOnAwake = false;
        Source.Clip = sub.Clip;
        Source.Loop = item.Loop;
        Source.Category = item.Category;
        ApplyVolume();
        if (_delay <= 0f)
        {
            StartPlaying();
        }
    }

    /// <summary>Stops the sound, fading out over <paramref name="fadeOut"/> seconds (0: at once).</summary>
    public void Stop(float fadeOut = 0f)
    {
        if (_finished)
        {
            return;
        }
        if (fadeOut > 0f && _started)
        {
            _fadeTime = fadeOut;
            return;
        }
        Finish();
    }

    public override void Update()
    {
        if (_finished || Source == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (!_started)
        {
            _delay -= dt;
            if (_delay <= 0f)
            {
                StartPlaying();
            }
            return;
        }
        if (_fadeTime > 0f)
        {
            _fade -= dt / _fadeTime;
            if (_fade <= 0f)
            {
                Finish();
                return;
            }
            ApplyVolume();
        }
        if (!Source.IsPlaying)
        {
            Finish();
        }
    }

    public override void OnDestroy()
    {
        _finished = true;
        _controller?.Forget(this);
    }

    private void StartPlaying()
    {
        _started = true;
        if (_startTime > 0f)
        {
            Source.Time = _startTime;
        }
        Source.Play();
    }

    private void ApplyVolume() => Source.Volume = SubItem.Volume * Item.Volume * _volume * Math.Max(0f, _fade);

    private void Finish()
    {
        _finished = true;
        Source?.Stop();
        _controller?.Forget(this);
        Destroy(GameObject);
    }
}
