using System.Numerics;

namespace Dashblade.Engine;

/// <summary>
/// A skeleton on a scene object: each frame it advances the animation state (scaled by
/// <see cref="timeScale"/>), poses the skeleton, updates world transforms, and draws its
/// attachments through the object's transform.
/// </summary>
public sealed class SkeletonAnimation : Component, IMeshDrawable
{
    /// <summary>Set before Awake (or call <see cref="Initialize"/>).</summary>
    public SkeletonData? skeletonData;
    public float timeScale = 1;
    /// <summary>Stops advancing, posing and rebuilding; the last pose stays on screen.</summary>
    public bool freeze;
    /// <summary>Tint multiplying every attachment's colour.</summary>
    public Color color = Color.white;
    /// <summary>Colours for attachment parts that name a role (the skin item's scheme).</summary>
    public ColorScheme? colorScheme;
    /// <summary>Optional glow or look chosen by the weapon level; drawn by effects that read it.</summary>
    public object? material;
    /// <summary>Per-renderer properties: "_Color" tints like <see cref="color"/>, "_MaskTex" is a colour-scheme mask.</summary>
    public readonly RendererProperties properties = new();
    private Texture2D? cachedMask;
    private int cachedMaskVersion = -1;
    private ColorScheme? maskScheme;
    public int sortingOrder { get; set; }
    private bool show = true;
    /// <summary>
    /// Off the main camera's view by more than <see cref="offScreenMargin"/> world units, the figure's
    /// clock and events run on but it is neither posed nor drawn; it is posed again when it comes back.
    /// </summary>
    public bool poseOnlyWhenSeen = true;
    public float offScreenMargin = 4f;
    private bool unposed;

    private Skeleton? skeletonInstance;
    private AnimationState? stateInstance;
    // Meshes of destroyed figures, kept for new ones: a mesh is rebuilt whole before each use,
    // so only its room is reused (a spawned figure then allocates none for its mesh).
    private static readonly WorldLocal<Stack<MeshData>> spareMeshes = new(static () => new Stack<MeshData>());
    private const int MaxSpareMeshes = 64;
    // Skeletons of destroyed figures, by data, for new figures of the same data (reset to how a new one starts).
    private static readonly WorldLocal<Dictionary<SkeletonData, Stack<Skeleton>>> spareSkeletons = new(static () => new Dictionary<SkeletonData, Stack<Skeleton>>());
    private const int MaxSpareSkeletons = 64, MaxSpareKinds = 8;
    // Animation states of reused figures, by data, reset to how a new one starts.
    private static readonly WorldLocal<Dictionary<SkeletonData, Stack<AnimationState>>> spareStates = new(static () => new Dictionary<SkeletonData, Stack<AnimationState>>());
    private MeshData? ownMesh;
    private MeshData localMesh => ownMesh ??= spareMeshes.value.TryPop(out var m) ? m : new MeshData();
    private bool meshDirty = true;

    public Skeleton skeleton => skeletonInstance ?? throw new InvalidOperationException($"{gameObject.name}: SkeletonAnimation has no skeleton data.");
    public AnimationState state => stateInstance ?? throw new InvalidOperationException($"{gameObject.name}: SkeletonAnimation has no skeleton data.");
    public bool valid => skeletonInstance != null;

    public bool visible
    {
        get => show && skeletonInstance != null && isActiveAndEnabled;
        set => show = value;
    }

    /// <summary>Raised after the pose of a frame has been applied and world transforms updated.</summary>
    public event Action<SkeletonAnimation>? UpdateComplete;

    protected internal override void Awake()
    {
        if (skeletonData != null && skeletonInstance == null) Initialize(skeletonData);
    }

    /// <summary>Creates the skeleton and its animation state from <paramref name="data"/>.</summary>
    public void Initialize(SkeletonData data)
    {
        skeletonData = data;
        skeletonInstance = TakeSkeleton(data);
        stateInstance = spareStates.In(world).TryGetValue(data, out var states) && states.TryPop(out var st) ? st : new AnimationState(data);
        meshDirty = true;
    }

    private Skeleton TakeSkeleton(SkeletonData data)
    {
        if (spareSkeletons.In(world).TryGetValue(data, out var spare) && spare.TryPop(out var s) && s.fitsData)
        {
            s.ResetToNew();
            return s;
        }
        return new Skeleton(data);
    }

    protected internal override void OnDestroy()
    {
        if (skeletonInstance is { } s)
        {
            var all = spareSkeletons.In(world);
            if (!all.TryGetValue(s.data, out var spare))
            {
                // Data made again (a new catalogue) leaves the old data's skeletons unused: keep a few kinds only.
                if (all.Count >= MaxSpareKinds) all.Clear();
                all[s.data] = spare = new Stack<Skeleton>();
            }
            if (spare.Count < MaxSpareSkeletons) spare.Push(s);
            skeletonInstance = null;
        }
        if (ownMesh is null) return;
        ownMesh.Clear();
        var meshes = spareMeshes.In(world);
        if (meshes.Count < MaxSpareMeshes) meshes.Push(ownMesh);
        ownMesh = null;
    }

    protected internal override bool ResetToNew()
    {
        skeletonData = null;
        timeScale = 1;
        freeze = false;
        color = Color.white;
        colorScheme = null;
        material = null;
        properties.Clear();
        cachedMask = null;
        cachedMaskVersion = -1;
        maskScheme = null;
        sortingOrder = 0;
        show = true;
        poseOnlyWhenSeen = true;
        offScreenMargin = 4f;
        unposed = false;
        skeletonInstance = null;
        if (stateInstance is { } state)
        {
            state.ResetToNew();
            var all = spareStates.In(world);
            if (!all.TryGetValue(state.data, out var spare))
            {
                if (all.Count >= MaxSpareKinds) all.Clear();
                all[state.data] = spare = new Stack<AnimationState>();
            }
            if (spare.Count < MaxSpareSkeletons) spare.Push(state);
            stateInstance = null;
        }
        meshDirty = true;
        builtScheme = null;
        UpdateComplete = null;
        return true;
    }

    protected internal override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of work for <paramref name="deltaTime"/> seconds of game time.</summary>
    public void Step(float deltaTime)
    {
        if (skeletonInstance == null || stateInstance == null || freeze) return;
        stateInstance.Update(deltaTime * timeScale);
        if (poseOnlyWhenSeen && IsOffScreen())
        {
            stateInstance.ApplyWithoutPose(skeletonInstance);
            unposed = true;
            return;
        }
        stateInstance.Apply(skeletonInstance);
        skeletonInstance.UpdateWorldTransform();
        meshDirty = true;
        unposed = false;
        UpdateComplete?.Invoke(this);
    }

    /// <summary>True while the last step left the figure unposed because it was out of view.</summary>
    public bool isUnposed => unposed;

    private bool IsOffScreen()
    {
        var cam = Camera.main;
        return cam != null && !cam.IsNearView(transform.position, offScreenMargin);
    }

    /// <summary>Forces the mesh to be rebuilt at the next draw (after attachments change while frozen).</summary>
    public void MarkDirty() => meshDirty = true;

    /// <summary>The skeleton-space mesh of the current pose.</summary>
    public MeshData skeletonMesh
    {
        get
        {
            RebuildIfNeeded();
            return localMesh;
        }
    }

    public void SetColor(string property, Color c) => properties.SetColor(property, c);
    public Color GetColor(string property) => properties.GetColor(property);
    public void SetTexture(string property, Texture2D? t)
    {
        properties.SetTexture(property, t);
        meshDirty = true;
    }
    public Texture2D? GetTexture(string property) => properties.GetTexture(property);

    /// <summary>The tint drawn: <see cref="color"/> × "_Color".</summary>
    public Color effectiveColor => color * properties.GetColor(SpriteRenderer.ColorProperty);

    /// <summary>The colour scheme in use: the "_MaskTex" mask when one is set, else <see cref="colorScheme"/>.</summary>
    public ColorScheme? activeScheme
    {
        get
        {
            var mask = properties.GetTexture(SpriteRenderer.MaskProperty);
            if (mask == null) return colorScheme;
            if (!ReferenceEquals(mask, cachedMask) || mask.version != cachedMaskVersion)
            {
                cachedMask = mask;
                cachedMaskVersion = mask.version;
                maskScheme = ColorScheme.FromMask(mask);
            }
            return maskScheme;
        }
    }

    private ColorScheme? builtScheme;

    private void RebuildIfNeeded()
    {
        if (skeletonInstance == null) return;
        var scheme = activeScheme;
        if (scheme != builtScheme) meshDirty = true;
        if (!meshDirty || (freeze && localMesh.vertexCount > 0)) return;
        localMesh.Clear();
        var data = skeletonInstance.data;
        localMesh.EnsureCapacity(data.largestMeshVertices, data.largestMeshIndices);
        skeletonInstance.BuildMesh(localMesh, Color.white, scheme);
        data.largestMeshVertices = Math.Max(data.largestMeshVertices, localMesh.vertexCount);
        data.largestMeshIndices = Math.Max(data.largestMeshIndices, localMesh.indices.Count);
        builtScheme = scheme;
        meshDirty = false;
    }

    /// <summary>Appends the figure to a frame through <paramref name="worldToPixels"/>, tinted by <see cref="effectiveColor"/>.</summary>
    public void DrawInto(DrawFrame frame, Matrix3x2 worldToPixels)
    {
        if (skeletonInstance == null || unposed) return;
        RebuildIfNeeded();
        frame.AddMesh(localMesh, 0, 0, transform.localToWorldMatrix * worldToPixels, effectiveColor);
    }

    /// <summary>Appends the figure in world space, every colour multiplied by <see cref="effectiveColor"/>.</summary>
    public void BuildMesh(MeshData into)
    {
        if (skeletonInstance == null) return;
        RebuildIfNeeded();
        into.Append(localMesh, transform.localToWorldMatrix, effectiveColor);
    }
}
