namespace Muster.Engine.Tests;

// Components and assets that the scene fixture files name. Their names are distinct so that no
// other test's nested helper types make a short name ambiguous.

public enum FixtureMood
{
    Calm = 0,
    Angry = 1,
    Sleepy = 2,
}

[Flags]
public enum FixtureFlags
{
    None = 0,
    Red = 1,
    Blue = 2,
}

[Serializable]
public sealed class FixtureRecord
{
    public int count;
    public string label = "";
    public List<Vector3> points = new();
    public Transform? target;
}

[Serializable]
public struct FixtureStat
{
    public float value;
    public Color tint;
}

/// <summary>Writes its lifecycle calls into a journal shared by every probe.</summary>
public sealed class FixtureProbe : Behaviour
{
    public static readonly List<string> journal = new();

    /// <summary>Runs in every probe's update; tests use it to act in the middle of a frame.</summary>
    public static Action<FixtureProbe>? onUpdate;

    public string label = "";
    public int power = 1;
    public Transform? hand;

    [NonSerialized] public int afterLoadCalls;

    protected internal override void OnAfterLoad() => afterLoadCalls++;

    protected override void Awake() => journal.Add(label + ".Awake");
    protected override void OnEnable() => journal.Add(label + ".OnEnable");
    protected override void Start() => journal.Add(label + ".Start");
    protected override void Update()
    {
        journal.Add(label + ".Update");
        onUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => journal.Add(label + ".LateUpdate");
    protected override void OnDisable() => journal.Add(label + ".OnDisable");
    protected override void OnDestroy() => journal.Add(label + ".OnDestroy");
}

/// <summary>One saved field of every kind a content file can hold.</summary>
public sealed class FixtureEveryKind : Behaviour
{
    public bool flag;
    public int whole;
    public long big;
    public byte small;
    public uint unsignedWhole;
    public ulong huge;
    public char letter = 'a';
    public float number = 1f;
    public float tiny;
    public float negativeZero = 1f;
    public float notANumber;
    public double precise;
    public decimal money;
    public string text = "";
    public string? maybeText = "set";
    public FixtureMood mood;
    public FixtureMood oddMood;
    public FixtureFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.white;
    public LayerMask mask;
    public List<int> numbers = new();
    public float[] weights = Array.Empty<float>();
    public List<string> words = new();
    public List<int>? maybeList = new();
    public FixtureRecord record = new();
    public FixtureStat stat;
    public List<FixtureRecord> records = new();
    public GameObject? someObject;
    public Transform? someTransform;
    public FixtureProbe? someProbe;
    public GameObject? bracketed;
    public GameObject? prefabRoot;
    public FixtureProbe? prefabProbe;
    public FixtureCounter? counter;
    public Material? material;
    public FixtureOtherAsset? other;
    public List<Transform> targets = new();
    [SerializeField] private float _speed = 1f;
    [NonSerialized] public int notSaved = 7;

    public float Speed => _speed;
}

/// <summary>A data asset that counts how often assets of its type woke.</summary>
public sealed class FixtureCounter : ScriptableObject
{
    public static int awakeCalls;
    public static int enableCalls;

    public int value;
    public Material? material;
    public FixtureCounter? other;

    protected override void Awake() => awakeCalls++;
    protected override void OnEnable() => enableCalls++;
}

/// <summary>An asset type of its own, to check that a load asks for the right type.</summary>
public sealed class FixtureOtherAsset : ScriptableObject
{
    public string note = "";
}

/// <summary>A reference kind added from outside the scene code: "fixture:NAME" gives an asset of that name, made on first use.</summary>
[ContentReferenceResolver("fixture")]
public sealed class FixtureResolver : IContentReferenceResolver
{
    private readonly Dictionary<string, FixtureOtherAsset> _made = new();

    public Object? Resolve(string name, Type fieldType)
    {
        if (name == "none") return null;
        if (!_made.TryGetValue(name, out FixtureOtherAsset? asset))
        {
            asset = ScriptableObject.CreateInstance<FixtureOtherAsset>();
            asset.name = name;
            asset.note = "made by the fixture resolver";
            _made[name] = asset;
        }
        return asset;
    }

    public bool TryGetName(Object target, out string name)
    {
        foreach (KeyValuePair<string, FixtureOtherAsset> pair in _made)
        {
            if (ReferenceEquals(pair.Value, target))
            {
                name = pair.Key;
                return true;
            }
        }
        name = "";
        return false;
    }
}

/// <summary>A second component type for prefab parts.</summary>
public sealed class FixtureMover : Behaviour
{
    public float speed = 2f;
    public Vector3 direction = Vector3.UnitZ;
}

/// <summary>A setting with the range the game can work with, like a match length.</summary>
public sealed class FixtureRanged : Behaviour
{
    [ContentRange(0.05, 600)]
    public float minutes = 2f;

    [ContentRange(1, 100)]
    public int count = 1;
}
