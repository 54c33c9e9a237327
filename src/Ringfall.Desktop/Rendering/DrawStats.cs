namespace Ringfall.Desktop.Rendering;

/// <summary>Our own count of draw submissions (meshes, batched primitive runs, shapes, text, blits) per frame.</summary>
internal sealed class DrawStats
{
    public int Calls;
    public long TotalCalls;
    public long Frames;

    public void EndFrame()
    {
        TotalCalls += Calls;
        Frames++;
        Calls = 0;
    }

    public double AveragePerFrame => Frames == 0 ? 0 : TotalCalls / (double)Frames;
}
