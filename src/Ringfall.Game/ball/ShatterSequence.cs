namespace Ringfall.Game.Ball;

/// <summary>
/// The steps of one layer's shattering as a reusable object: layers are passed every few frames during a
/// hold, so the sequence and its segment list come from a pool instead of being allocated each time.
/// The first step (counting the layer, tearing its segments off) runs at the first <see cref="MoveNext"/>.
/// </summary>
internal sealed class ShatterSequence : IEnumerator<Wait>
{
    private static readonly Stack<ShatterSequence> s_pool = new();

    private readonly List<SceneObject> objectList = new();
    private mc _owner = null!;
    private SceneObject _layer = null!;
    private float time;
    private bool _started;
    private bool _rented;

    public static ShatterSequence Rent(mc owner, SceneObject layer)
    {
        var s = s_pool.Count > 0 ? s_pool.Pop() : new ShatterSequence();
        s._owner = owner;
        s._layer = layer;
        s.time = 0f;
        s._started = false;
        s._rented = true;
        s.objectList.Clear();
        return s;
    }

    public Wait Current => Wait.NextFrame;

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!_rented) return false;
        var world = _owner.World;
        if (!_started)
        {
            _started = true;
            if (!_owner._isFirePowerOn) _owner.tempScore++;
            GLOBALS_Zorvil.scoreNew++;
            var animator = _layer.GetComponent<Animator>();
            if (animator is not null) animator.Enabled = false;
            for (int i = 0; i < _layer.ChildCount; i++) objectList.Add(_layer.GetChild(i));
            for (int i = 0; i < objectList.Count; i++) objectList[i].SetParent(null, keepWorld: true);
        }
        if (time >= 0.3f)
        {
            for (int i = 0; i < objectList.Count; i++) world.Destroy(objectList[i]);
            _layer.SetActive(false);
            return false;
        }
        float dt = world.Time.FrameTime;
        time += dt;
        var spin = Euler.FromDegrees(dt, dt, 20f * dt);
        for (int i = 0; i < objectList.Count; i++)
        {
            var seg = objectList[i];
            if (seg.IsDestroyed) continue;
            // A fixed step per frame along the segment's own axes, whatever the frame time.
            seg.Translate(new Vector3(-1.5f, 2f, 0f));
            seg.Rotate(spin);
        }
        return true;
    }

    public void Reset() => throw new NotSupportedException();

    /// <summary>Called by the sequencer when the sequence ends or is stopped: back to the pool.</summary>
    public void Dispose()
    {
        if (!_rented) return;
        _rented = false;
        objectList.Clear();
        _owner = null!;
        _layer = null!;
        s_pool.Push(this);
    }
}
