using Kestrelgate.Engine;
using Kestrelgate.Engine.Storage;
using Kestrelgate.Engine.UI;

namespace Kestrelgate.Game.Meta;

/// <summary>
/// The four animated statistics bars of a primary gun's panel (damage, clip size, accuracy, range).
/// The scene sets each bar's share per upgrade level; the bars show that share times the level of
/// the equipped gun, filling in steps of 2 % every hundredth of a second.
/// </summary>
public class SpecController : Behaviour
{
    public float DAMGE, CLIP_SIZE, ACCURACY, RANGE;
    public Image? DamageImg, ClipSize_Img, AccuracyImg, RangeImg;
    public Text? DamagePer_Text, ClipSizePer_Text, AccuracyPer_Text, RangePer_Text;

    string damageKey = "", clipKey = "", accuracyKey = "", rangeKey = "";
    // The scene's per-level shares, kept apart from the fields the bars overwrite with the shown values.
    float sceneDamage, sceneClip, sceneAccuracy, sceneRange;

    /// <summary>The level of the equipped gun this panel's bars follow.</summary>
    protected virtual int EquippedLevel() => GunsManager.PrimaryLevel();

    public override void Awake()
    {
        string name = GameObject.Name;
        damageKey = "DAMAGE" + name;
        clipKey = "CLIP_SIZE" + name;
        accuracyKey = "ACCURACY" + name;
        rangeKey = "RANGE" + name;
        sceneDamage = DAMGE; sceneClip = CLIP_SIZE; sceneAccuracy = ACCURACY; sceneRange = RANGE;
    }

    public override void OnEnable()
    {
        if (DamageImg != null) DamageImg.FillAmount = 0f;
        if (ClipSize_Img != null) ClipSize_Img.FillAmount = 0f;
        if (AccuracyImg != null) AccuracyImg.FillAmount = 0f;
        if (RangeImg != null) RangeImg.FillAmount = 0f;
        StartRoutine(Filler());
    }

    IEnumerator<Wait> Filler()
    {
        yield return Wait.Seconds(0.01f);
        StartRoutine(Bar(0));
        StartRoutine(Bar(1));
        StartRoutine(Bar(2));
        StartRoutine(Bar(3));
        if (Prefs.GetFloat(damageKey) == 0f)
        {
            Prefs.SetFloat(damageKey, sceneDamage);
            Prefs.SetFloat(clipKey, sceneClip);
            Prefs.SetFloat(accuracyKey, sceneAccuracy);
            Prefs.SetFloat(rangeKey, sceneRange);
        }
        float d = Fraction(Prefs.GetFloat(damageKey), sceneDamage), c = Fraction(Prefs.GetFloat(clipKey), sceneClip),
            a = Fraction(Prefs.GetFloat(accuracyKey), sceneAccuracy), r = Fraction(Prefs.GetFloat(rangeKey), sceneRange);
        DAMGE = d; CLIP_SIZE = c; ACCURACY = a; RANGE = r;
        int level = EquippedLevel();
        for (int k = 1; k <= 4; k++)
        {
            if (k >= level) continue;
            DAMGE += d; CLIP_SIZE += c; ACCURACY += a; RANGE += r;
        }
    }

    /// <summary>A stored bar share as it may be shown: 0 to 1, or the scene's own when the profile holds no number.</summary>
    static float Fraction(float stored, float fallback) => float.IsFinite(stored) && stored >= 0f ? MathF.Min(stored, 1f) : fallback;

    float Value(int bar) => bar switch { 0 => DAMGE, 1 => CLIP_SIZE, 2 => ACCURACY, _ => RANGE };

    IEnumerator<Wait> Bar(int bar)
    {
        var img = bar switch { 0 => DamageImg, 1 => ClipSize_Img, 2 => AccuracyImg, _ => RangeImg };
        var text = bar switch { 0 => DamagePer_Text, 1 => ClipSizePer_Text, 2 => AccuracyPer_Text, _ => RangePer_Text };
        float fill = 0f;
        if (img != null) img.FillAmount = 0f;
        for (int step = 0; step < 100; step++)
        {
            fill = MathF.Min(1f, fill + 0.02f);
            if (img != null) img.FillAmount = fill;
            text?.SetContent(fill * 100f, "0.0", "", " %");
            yield return Wait.Seconds(0.01f);
            float target = Value(bar);
            if (fill >= target)
            {
                if (img != null) img.FillAmount = target;
                yield break;
            }
        }
    }
}

/// <summary>The statistics bars of a secondary gun's panel; they follow the equipped secondary's level.</summary>
public sealed class SpecController2nd : SpecController
{
    protected override int EquippedLevel() => GunsManager.SecondaryLevel();
}
