/*
 * Turns the ball's physics contacts into game rules: OnContactEnter handles landings,
 * OnTriggerEnter handles overlaps, such as those of a ball whose collider is a trigger. Landings
 * use currentPlatform and scoreInRow, which OnFrame also updates as layers are passed, to choose
 * between a bounce, a layer break and a failure. Ordinary bounces only raise setUpvelocity, and
 * OnAfterFrame applies the speed. Meeting the finish as a trigger makes the collider solid and
 * throws the ball up, so the landing that follows stores the best score.
 */
namespace Ringfall.Game.Ball;

public partial class mc
{
    private void VibrationPulse()
    {
        if (UI.vibration) World.Services.Vibration.Vibrate(10);
    }

    protected override void OnContactEnter(Contact contact)
    {
        var C = contact.Other;
        var S = C.SceneObject;
        string tag = S.Tag;
        var ui = UI.instance;
        if (tag == "Normal") VibrationPulse();
        if (tag == "Finish")
        {
            ui?.fillCirclePanel?.SetActive(false);
            scoreInRow = 0;
            SetText(levelText, Decimal(Base.currentLevel + 1));
            SetText(scoreTextLevelCompl, Decimal(GLOBALS_Zorvil.scoreNew));
            var prefs = World.Prefs;
            // Stored before the label below reads it back, so a new record shows at once: with 40
            // stored and a score of 55, the label shows 55.
            if (prefs.GetInt(StoredKeys.BestScore, 0) < GLOBALS_Zorvil.scoreNew) prefs.SetInt(StoredKeys.BestScore, GLOBALS_Zorvil.scoreNew);
            SetText(bestScoreTextLevelCompl, Decimal(prefs.GetInt(StoredKeys.BestScore, 0)));
            if (BallCollider is not null) BallCollider.IsTrigger = false;
            if (Body is not null) Body.Velocity = new Vector3(0f, GameConstants.BounceSpeed, 0f);
            particle2?.SetActive(false);
            FinishEffect();
        }
        else if (!ReferenceEquals(currentPlatform, S))
        {
            VibrationPulse();
            currentPlatform = S;
            // A pass adds currentLevel + 1, so the streak must exceed three such steps. At
            // currentLevel 0 a landing leaves 1, dropping below that same layer keeps it at 1, and
            // three further layers make 4 > 3, which breaks the next one.
            if (scoreInRow > 3 * Base.currentLevel + 3)
            {
                // ForceDestroy adds scoreInRow to the score, so the reset has to come after it. It
                // also raises setUpvelocity and plays the splash itself.
                ForceDestroy(S.Parent);
                scoreInRow = Base.currentLevel + 1;
            }
            else
            {
                scoreInRow = Base.currentLevel + 1;
                PlaceDecal(S);
                splashAudio?.Play();
                setUpvelocity = true;
                anim?.Play("Base Layer.Splash", 0, 0f);
            }
        }
        else
        {
            VibrationPulse();
            scoreInRow = Base.currentLevel + 1;
            PlaceDecal(S);
            setUpvelocity = true;
            anim?.Play("Base Layer.Splash", 0, 0f);
            // scoreNow starts at 3; a repeated landing on the same segment kills only when it is
            // 0.
            if (scoreNow != 0) splashAudio?.Play();
            else Fail();
        }
        psSplash?.Play();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var S = other.SceneObject;
        string tag = S.Tag;
        var tower = Base.Instance;
        if (tag == "Fail")
        {
            UI.instance?.fillCirclePanel?.SetActive(false);
            if (tower.isMouseDown == 0) tower.TriggerFalseWait();
        }
        if (tag == "Fail" && !_isFirePowerOn)
        {
            // The look belongs to the death, not to every deadly volume that meets the ball lying dead.
            if (isActive) SceneObject.GetComponent<DeathLook>()?.Show(S);
            // Fail clears isActive, so the look has to be chosen before this call.
            Fail();
        }
        if (tag != "Finish") return;

        FinishEffect();
        UI.instance?.fillCirclePanel?.SetActive(false);
        tower.isGameover = true;
        if (BallCollider is not null) BallCollider.IsTrigger = false;
        if (Body is not null) Body.Velocity = Vector3.Zero;
        var lp = SceneObject.LocalPosition;
        float parentY = S.Parent?.LocalPosition.Y ?? 0f;
        // Lifts the ball clear of the finish, keeping x and z: a parent at local height -30 puts
        // it at -27, no parent at 3.
        SceneObject.LocalPosition = new Vector3(lp.X, parentY + 3f, lp.Z);
        if (Body is not null) Body.Velocity = new Vector3(0f, GameConstants.BounceSpeed, 0f);
        particle2?.SetActive(false);
        SetText(levelText, Decimal(Base.currentLevel + 1));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == "Normal" && Base.Instance.isMouseDown == 0) Base.Instance.TriggerFalseWait();
    }

    /// <summary>A splash mark on the segment, at most three per segment, riding with it.</summary>
    private void PlaceDecal(SceneObject S)
    {
        // Marks are children of the segment, so ChildCount includes them along with any other
        // child.
        if (S.ChildCount > 2 || decal.Count == 0) return;
        var template = decal[World.Random.Range(0, decal.Count)];
        var p = SceneObject.Position;
        var d = World.Instantiate(template, new Vector3(p.X, S.Position.Y + 0.9f, p.Z), Quaternion.Identity, S);
        d.LocalScale = Vector3.One;
        d.LocalRotation = Euler.FromDegrees(90f, 0f, World.Random.Range(-180, 180));
    }

    /// <summary>The finish effect and the level-complete panel, once per scene.</summary>
    private void FinishEffect()
    {
        // A trigger arrival and the landing after it both come here; the counter lives on the
        // ball, so the second call returns.
        if (magicPoofCount > 0) return;
        winLevelAudio?.Play();
        magicPoofCount = 1;
        var ui = UI.instance;
        var source = ui?.magicPoofParticle;
        if (source is not null)
        {
            var copy = World.Instantiate(source.SceneObject);
            var platform = World.FindWithTag("Platform");
            if (platform is not null)
            {
                copy.SetParent(platform, keepWorld: true);
                copy.LocalPosition = Vector3.Zero;
            }
            copy.SetActive(true);
            copy.GetComponent<ParticleEffect>()?.Play();
        }
        // Shown from this frame on. An arrival by trigger fills the numbers only at the landing that follows,
        // so write the same ones now: the score is final and the best is what that landing will store.
        SetText(levelText, Decimal(Base.currentLevel + 1));
        SetText(scoreTextLevelCompl, Decimal(GLOBALS_Zorvil.scoreNew));
        SetText(bestScoreTextLevelCompl, Decimal(Math.Max(World.Prefs.GetInt(StoredKeys.BestScore, 0), GLOBALS_Zorvil.scoreNew)));
        ui?.TapToNextLevelPopUp?.SetActive(true);
    }
}
