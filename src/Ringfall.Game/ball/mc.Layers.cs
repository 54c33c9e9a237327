namespace Ringfall.Game.Ball;

public partial class mc
{
    /// <summary>Breaks the layer at the next index from a landing: burst, score, shattering, splash and bounce.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The sequencer owns the routine and disposes it when the sequence ends.")]
    public void ForceDestroy(SceneObject? layerOfTouchedSegment)
    {
        _ = layerOfTouchedSegment; // the next layer to pass is the one broken, whatever was touched
        psExtraSplash?.Play();
        score += scoreInRow;
        var platforms = Base.Instance.platforms;
        // The finish is never broken: a landing break with the finish next (a flying shard met on the way
        // down) would otherwise shatter it and move the index past the end of the list.
        bool breakable = currentPlayformId >= 0 && currentPlayformId < platforms.Count && platforms[currentPlayformId].Tag != "Platform";
        if (breakable) StartSequence(destroyLayerCoroutine(platforms[currentPlayformId]), nameof(destroyLayerCoroutine));
        splashAudio?.Play();
        setUpvelocity = true;
        anim?.Play("Base Layer.Splash", 0, 0f);
        if (breakable) currentPlayformId++;
    }

    /// <summary>
    /// Counts the layer, tears its segments off the ring, flies them for 0.3 s of frame time, destroys them
    /// and deactivates the emptied layer.
    /// </summary>
    public IEnumerator<Wait> destroyLayerCoroutine(SceneObject layer) => ShatterSequence.Rent(this, layer);

    // ------------------------------------------------------------ fire power

    /// <summary>One frame of charging the white ring; full, it lights the fire power.</summary>
    public void WhiteFillingStart()
    {
        var ui = UI.instance;
        if (ui is null || ui.whiteFillCircle is null || ui.redFillCircle is null) return;
        ui.fillCirclePanel?.SetActive(true);
        var white = ui.whiteFillCircle;
        white.FillAmount += 0.02f;
        white.Color = Rgba.White;
        ui.redFillCircle.SceneObject.SetActive(false);
        white.SceneObject.SetActive(true);
        if (white.FillAmount >= 1f)
        {
            white.SceneObject.SetActive(false);
            ui.redFillCircle.SceneObject.SetActive(true);
            particle2?.SetActive(true);
            _isFirePowerOn = true;
        }
    }

    /// <summary>One frame of fire power: the red ring drains; empty, everything goes back to rest.</summary>
    public void RedFillingDecrease()
    {
        var ui = UI.instance;
        if (ui is null || ui.whiteFillCircle is null || ui.redFillCircle is null) return;
        var red = ui.redFillCircle;
        if (red.FillAmount > 0f)
        {
            red.FillAmount += -0.01f;
            return;
        }
        red.FillAmount = 0f;
        red.SceneObject.SetActive(false);
        ui.fillCirclePanel?.SetActive(false);
        particle2?.SetActive(false);
        _isFirePowerOn = false;
        red.FillAmount = 1f;
        ui.whiteFillCircle.FillAmount = 0f;
        tempScore = 0;
    }

    /// <summary>Puts the meter to rest (after a revive).</summary>
    public void ResetValueOfFillCircle()
    {
        var ui = UI.instance;
        ui?.redFillCircle?.SceneObject.SetActive(false);
        ui?.fillCirclePanel?.SetActive(false);
        particle2?.SetActive(false);
        _isFirePowerOn = false;
        if (ui?.redFillCircle is not null) ui.redFillCircle.FillAmount = 1f;
        if (ui?.whiteFillCircle is not null) ui.whiteFillCircle.FillAmount = 0f;
        tempScore = 0;
    }
}
