namespace AnyThinkPlugin;

/// <summary>A banner size: width, height and whether they are pixels rather than density-independent units.</summary>
public class ATSize
{
    public readonly int width;

    public readonly int height;

    public readonly bool usesPixel;

    public ATSize(int width, int height, bool usesPixel = false)
    {
        this.width = width;
        this.height = height;
        this.usesPixel = usesPixel;
    }
}
