using System.Globalization;
using System.Numerics;
using Furrow.Engine;
using Furrow.Engine.Rendering;
using Furrow.Engine.Storage;
using Furrow.Engine.UI;
using Furrow.Game.State;
using Furrow.Game.World;

namespace Furrow.Game.Frontend;

/// <summary>Fills a bar from empty to full over a number of game seconds, afresh each time it is shown.</summary>
public sealed class LoadingBar : Component
{
    public Image? Fill;
    public float Duration = 5f;
    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0;
        if (Fill != null) Fill.FillAmount = 0;
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (Fill != null) Fill.FillAmount = Duration > 0 ? Math.Clamp(_elapsed / Duration, 0, 1) : 1;
    }
}

/// <summary>
/// The strip under the level card: one dot per level (gold when open, grey when locked, large for the
/// level shown) and the "4 / 30" count. It only reads the level buttons the selection manages.
/// </summary>
public sealed class LevelPagerDots : Component
{
    public GameObject[] Levels = [];
    public Image[] Dots = [];
    public Label? Count;
    public Color Open = Color.Hex("#F2B33D");
    public Color Locked = Color.Hex("#5C6F80");
    public Color Current = Color.White;
    private int _shown = -1;
    private long _openMask = -1;
    private GameObject?[] _locks = [];

    protected override void Start() => _locks = Levels.Select(l => l.FindChild(KDLevelsSelection.LockChildName)).ToArray();

    protected override void Update()
    {
        var shown = -1;
        var mask = 0L;
        for (var i = 0; i < Levels.Length; i++)
        {
            if (Levels[i].ActiveSelf && shown < 0) shown = i;
            var lockMarker = i < _locks.Length ? _locks[i] : null;
            if (lockMarker == null || !lockMarker.ActiveSelf) mask |= 1L << i;
        }
        if (shown == _shown && mask == _openMask) return;
        _shown = shown;
        _openMask = mask;
        for (var i = 0; i < Dots.Length && i < Levels.Length; i++)
        {
            var dot = Dots[i];
            dot.Color = i == shown ? Current : (mask & (1L << i)) != 0 ? Open : Locked;
            var r = dot.GetComponent<UIRect>();
            if (r != null) r.Size = i == shown ? new System.Numerics.Vector2(30) : new System.Numerics.Vector2(18);
        }
        if (Count != null) Count.Text = shown < 0 ? "" : (shown + 1).ToString(CultureInfo.InvariantCulture) + " / " + Levels.Length.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// Keeps the garage in view: the garage cameras draw only while a garage screen (or its paint and flag
/// panels) is open, and the name plate follows the vehicle on the turntable.
/// </summary>
public sealed class GarageView : Component
{
    public GameObject[] GarageScreens = [];
    public Camera[] GarageCameras = [];
    /// <summary>Panels that cover the left of the screen: while one is open the view slides so the vehicle stays in sight.</summary>
    public GameObject[] SidePanels = [];
    public float SideShift = 3.4f;
    public GameObject[] Tractors = [];
    public string[] TractorTitles = [];
    public Label? TractorTitle;
    public Label? TractorCount;
    /// <summary>The trolley holders (one per tractor); their children are the trolleys.</summary>
    public GameObject[] TrolleyHolders = [];
    public string[] TrolleyTitles = [];
    public Label? TrolleyTitle;
    public Label? TrolleyCount;

    private Vector3[] _home = [];
    private float _shift;

    protected override void Start() => _home = GarageCameras.Select(c => c.Transform.LocalPosition).ToArray();

    protected override void LateUpdate()
    {
        var open = false;
        foreach (var s in GarageScreens) open |= s.ActiveSelf;
        foreach (var c in GarageCameras) c.Enabled = open;
        if (!open) return;

        var side = false;
        foreach (var s in SidePanels) side |= s.ActiveSelf;
        _shift = MathUtil.MoveTowards(_shift, side ? 1 : 0, Time.UnscaledDeltaTime * 3);
        var eased = _shift * _shift * (3 - 2 * _shift);
        for (var i = 0; i < GarageCameras.Length && i < _home.Length; i++)
        {
            var cam = GarageCameras[i].Transform;
            cam.LocalPosition = _home[i] - cam.Right * (SideShift * eased);
        }

        var t = ShownIndex(Tractors);
        if (TractorTitle != null && t >= 0 && t < TractorTitles.Length) TractorTitle.Text = TractorTitles[t];
        if (TractorCount != null && t >= 0) TractorCount.Text = Fraction(t, Tractors.Length);

        foreach (var holder in TrolleyHolders)
        {
            if (!holder.ActiveSelf) continue;
            var r = -1;
            for (var i = 0; i < holder.ChildCount && r < 0; i++) if (holder.GetChild(i).ActiveSelf) r = i;
            if (TrolleyTitle != null && r >= 0 && r < TrolleyTitles.Length) TrolleyTitle.Text = TrolleyTitles[r];
            if (TrolleyCount != null && r >= 0) TrolleyCount.Text = Fraction(r, holder.ChildCount);
            break;
        }
    }

    private static int ShownIndex(GameObject[] items)
    {
        for (var i = 0; i < items.Length; i++) if (items[i].ActiveSelf) return i;
        return -1;
    }

    // The "2 / 5" counts, made once each: set every frame, they would be a new string a frame.
    [DoNotCopy] private readonly Dictionary<(int, int), string> _fractions = new();

    private string Fraction(int i, int n)
    {
        if (!_fractions.TryGetValue((i, n), out var text))
            _fractions[(i, n)] = text = (i + 1).ToString(CultureInfo.InvariantCulture) + " / " + n.ToString(CultureInfo.InvariantCulture);
        return text;
    }
}

/// <summary>
/// The tractor parked in the main menu's yard: the player's current tractor in its chosen paint (the
/// materials are the garage's shared ones) with its flag shown by the flag rule. It follows the garage's
/// choices while the menu is open.
/// </summary>
public sealed class ParkedTractor : Component
{
    /// <summary>The models, index = tractor number, each named after its vehicle with "Parked" in front.</summary>
    public GameObject[] Models = [];
    private int _frames;
    private int _skin = -1, _shown = -1;
    // The stored keys of the tractor and flag shown, made again only when those change: a look four
    // times a second must not make new strings each time.
    private string _keysOf = "";
    private int _keysFlag = -1;
    private string _skinKey = "";
    private (string Locked, string Show) _flagKeys;

    protected override void Start() => Apply();

    protected override void Update()
    {
        // The garage changes these seldom: a look four times a second is plenty.
        if (++_frames % 15 == 0) Apply();
    }

    private void Apply()
    {
        if (Models.Length == 0) return;
        var shown = VehicleChoice.Tractor(Engine.Prefs, Models.Length);
        for (var i = 0; i < Models.Length; i++)
        {
            var model = Models[i];
            if (model.ActiveSelf != (i == shown)) model.SetActive(i == shown);
        }
        var name = VehicleNames.Tractors[shown];
        var flagNumber = Prefs.GetInt(StoredKeys.SelectedFlag, 0);
        if (!ReferenceEquals(name, _keysOf) || flagNumber != _keysFlag)
        {
            (_keysOf, _keysFlag) = (name, flagNumber);
            _skinKey = StoredKeys.CurrentSkin(name);
            _flagKeys = VehicleFlags.KeysOf(name, flagNumber);
        }
        var skin = Prefs.GetInt(_skinKey, 0);
        if (skin != _skin || shown != _shown)
        {
            // The shared materials: the garage's model of this tractor wears the same paint.
            KDChangeTextures.Paint(Content.Art.VehiclePaints.For(name).ToVehicleData(), skin, this);
            (_skin, _shown) = (skin, shown);
        }
        var flag = Models[shown].FindChild("Flag");
        var show = VehicleFlags.IsShown(_flagKeys);
        if (flag != null && flag.ActiveSelf != show) flag.SetActive(show);
    }
}
