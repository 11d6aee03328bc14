using Norva.Engine.Graphics;

namespace Norva.Engine;

/// <summary>
/// The skeletal-animation stand-in: a skeleton asset by name (animations, durations, event times, skins and frames
/// from pack data), its tracks, and a drawing of the current frame. Data or frames that no open pack holds draw nothing
/// (a warning per name), so a pack that is not loaded leaves no marks on screen.
/// </summary>
public class SkeletonAnimation : Component, IRenderable, IColorable, IGroupFaded, ISortingOrder
{
    private string _dataName;

    /// <summary>The skeleton's mesh renderer's place among renderers (its drawing order); the order tools lift it with the subtree it is in.</summary>
    public int SortingOrder { get; set; }

    private SkeletonData _data;
    private Skeleton _skeleton;
    private SkeletonAnimationState _state;

    /// <summary>The skeleton asset's name; setting it builds the skeleton and tracks afresh.</summary>
    public string SkeletonDataName
    {
        get => _dataName;
        set
        {
            _dataName = value;
            if (_state != null)
            {
                Initialize(true);
            }
        }
    }

    public SkeletonData SkeletonData => Ensure() ? _data : null;

    /// <summary>The animation set on track 0 when the skeleton is built.</summary>
    public string StartingAnimation { get; set; }

    public bool StartingLoop { get; set; }

    public string InitialSkinName { get; set; }

    /// <summary>Speed factor on top of the state's own time scale.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>True: runs on real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Loop flag used when <see cref="AnimationName"/> is set.</summary>
    public bool AnimationLoop { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Finds the sprite of a frame by name (an atlas or a registry); without one, the open packs' sprites of that name.
    /// A frame no one finds, or a sprite without a texture, draws nothing.
    /// </summary>
    public Func<string, Sprite> FrameSprites { get; set; }

    // the last frame looked up in the packs, so a held frame costs no search each draw
    private string _packFrame;
    private Sprite _packSprite;

    float IGroupFaded.DrawAlpha { get; set; } = 1f;

    public Skeleton Skeleton => Ensure() ? _skeleton : null;

    public SkeletonAnimationState AnimationState => Ensure() ? _state : null;

    public bool IsValid => _state != null;

    /// <summary>The animation on track 0; setting a different one plays it with <see cref="Loop"/>, an empty name clears the track.</summary>
    public string AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.AnimationName;
        set
        {
            var st = AnimationState;
            if (st == null || st.GetCurrent(0)?.AnimationName == value)
            {
                return;
            }
            if (string.IsNullOrEmpty(value))
            {
                st.ClearTrack(0);
            }
            else
            {
                st.SetAnimation(0, value, AnimationLoop);
            }
        }
    }

    /// <summary>Builds the skeleton and tracks from the data (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (_state != null && !overwrite)
        {
            return;
        }
        // skeleton data a pack carries is registered once its animation data is read, which a template does not do
        _data = !MotionData.HasSkeleton(_dataName) && PackAssetLoaders.Resolve(_dataName, typeof(SkeletonData)) is SkeletonData packed
            ? packed
            : MotionData.GetSkeleton(_dataName);
        if (!string.IsNullOrEmpty(_dataName) && !MotionData.HasSkeleton(_dataName) && _data.Animations.Count == 0)
        {
            MotionData.WarnOnce("skeleton " + _dataName, "skeleton data " + _dataName + " is in no open pack; it draws nothing");
        }
        _skeleton = new Skeleton(_data);
        _state = new SkeletonAnimationState(_data);
        if (!string.IsNullOrEmpty(InitialSkinName))
        {
            _skeleton.SetSkin(InitialSkinName);
        }
        if (!string.IsNullOrEmpty(StartingAnimation))
        {
            _state.SetAnimation(0, StartingAnimation, StartingLoop);
            _state.Apply(_skeleton);
        }
    }

    /// <summary>Drops the tracks and the pose (a fresh state of the same data).</summary>
    public void ClearState()
    {
        if (_state == null)
        {
            return;
        }
        _state = new SkeletonAnimationState(_data);
        _skeleton.SetToSetupPose();
    }

    private bool Ensure()
    {
        if (_state == null)
        {
            Initialize(false);
        }
        return true;
    }

    public override void Awake() => Ensure();

    public override void Update() => Update(UnscaledTime ? Loop.UnscaledDeltaTime : Loop.DeltaTime);

    /// <summary>Moves the tracks on by <paramref name="deltaTime"/> seconds and shows the resulting frame.</summary>
    public void Update(float deltaTime)
    {
        if (!Ensure())
        {
            return;
        }
        _state.Update(deltaTime * TimeScale);
        _state.Apply(_skeleton);
    }

    /// <summary>Size of the drawing in local units: the data's placeholder size times the skeleton's scale.</summary>
    public virtual System.Numerics.Vector2 DrawSize => new(_data?.Width ?? 100f, _data?.Height ?? 100f);

    /// <summary>
    /// Draws the frame over its size around the object, turned, scaled and mirrored as the object and the skeleton's
    /// own scale say, through the view of the pass (a 3D camera included).
    /// </summary>
    public virtual void Render(IGraphics g)
    {
        if (_skeleton == null || g == null)
        {
            return;
        }
        var frame = CurrentFrame();
        Sprite sprite = frame == null ? null : FrameSprites != null ? FrameSprites(frame) : PackFrame(frame);
        ITextureHandle handle = sprite?.Texture?.GetHandle(g);
        if (handle == null)
        {
            // a frame whose picture is being made ready again draws once it is; only a frame no pack has is news
            if (frame != null && sprite?.Texture == null)
            {
                MotionData.WarnOnce("frame " + frame, "skeleton " + _data?.Name + ": frame " + frame + " is no sprite of an open pack; it draws nothing");
            }
            return;
        }
        var size = DrawSize;
        float hw = size.X / 2f * _skeleton.ScaleX;
        float hh = size.Y / 2f * _skeleton.ScaleY;
        Color tint = Color.WithAlpha(Color.A * ((IGroupFaded)this).DrawAlpha);
        MotionRendering.DrawQuad(g, MotionRendering.View(this), Transform, -hw, -hh, hw, hh, handle, sprite.TextureRect, tint);
    }

    private Sprite PackFrame(string name)
    {
        if (name != _packFrame)
        {
            _packFrame = name;
            _packSprite = PackAssetLoaders.Resolve(name, typeof(Sprite)) as Sprite;
        }
        return _packSprite;
    }

    /// <summary>The sprite name of the frame that shows, or null when the animation has no frames.</summary>
    public string CurrentFrame()
    {
        if (_skeleton == null || _skeleton.IsSetupPose)
        {
            var first = _data?.Animations?.FirstOrDefault(a => a.Frames is { Count: > 0 });
            return first?.Frames[0];
        }
        var anim = _data?.FindAnimation(_skeleton.PoseAnimation);
        if (anim?.Frames == null || anim.Frames.Count == 0)
        {
            return null;
        }
        int i = (int)MathF.Floor(_skeleton.PoseTime * Math.Max(1f, anim.FrameRate));
        return anim.Frames[Math.Clamp(i, 0, anim.Frames.Count - 1) % anim.Frames.Count];
    }
}

/// <summary>The same stand-in placed in a UI (on a rect transform), as a graphic that pointer hits can find.</summary>
public class SkeletonGraphic : SkeletonAnimation
{
    /// <summary>Whether the graphic takes pointer hits.</summary>
    public bool RaycastTarget { get; set; } = true;

    // where the last UI pass placed it, for raycasts (pixels, y upwards)
    internal System.Numerics.Vector2 Q0, Q1, Q2, Q3;
    internal RectF? LastClip;
    internal bool LastBlocks;

    /// <summary>Half the drawn size in local units, around the pivot.</summary>
    internal System.Numerics.Vector2 HalfExtent
    {
        get
        {
            var size = DrawSize;
            var sk = Skeleton;
            return new System.Numerics.Vector2(size.X * MathF.Abs(sk?.ScaleX ?? 1f), size.Y * MathF.Abs(sk?.ScaleY ?? 1f)) / 2f;
        }
    }

    public override void Awake()
    {
        GameObject.EnsureRectTransform();
        base.Awake();
    }

    public override System.Numerics.Vector2 DrawSize => RectTransform != null ? RectTransform.Size : base.DrawSize;
}
