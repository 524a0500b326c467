namespace Rotmarch.Game.Gui;

/// <summary>A frame animation over a texture grid: the lower-left texture coordinate of each frame, played at a frame rate.</summary>
public class UVAnimation
{
    public Vector2[] frames = [];
    public int curFrame;
    public int stepDir = 1;
    public int numLoops;
    public string name = "";

    /// <summary>−1 loops for ever; otherwise the number of extra passes.</summary>
    public int loopCycles;

    /// <summary>Ping-pong: play back to the start instead of jumping there.</summary>
    public bool loopReverse;

    public float framerate;

    public void Reset()
    {
        curFrame = 0;
        stepDir = 1;
        numLoops = 0;
    }

    public void PlayInReverse()
    {
        stepDir = -1;
        curFrame = frames.Length - 1;
    }

    /// <summary>Advances one frame; false when the animation is over.</summary>
    public bool GetNextFrame(ref Vector2 frame)
    {
        var n = frames.Length;
        if (n == 0) return false;
        var next = curFrame + stepDir;
        if (next >= 0 && next < n)
        {
            curFrame = next;
            frame = frames[curFrame];
            return true;
        }
        if (stepDir > 0 && loopReverse)
        {
            // turning at the far end is half a pass, not a pass
            stepDir = -1;
            curFrame = Math.Max(0, curFrame - 1);
        }
        else
        {
            numLoops++;
            if (loopCycles != -1 && numLoops > loopCycles) return false;
            if (loopReverse)
            {
                stepDir = -stepDir;
                curFrame = Math.Clamp(curFrame + stepDir, 0, n - 1);
            }
            else
            {
                // a backward pass starts again from the last frame, as a forward one does from the first
                curFrame = stepDir > 0 ? 0 : n - 1;
            }
        }
        frame = frames[curFrame];
        return true;
    }

    /// <summary>Frames of a grid, row by row and within a row column by column, up to <paramref name="totalCells"/>.</summary>
    public Vector2[] BuildUVAnim(Vector2 start, Vector2 cellSize, int cols, int rows, int totalCells, float fps)
    {
        totalCells = Math.Max(0, totalCells);
        frames = new Vector2[totalCells];
        framerate = fps;
        var k = 0;
        for (var row = 0; row < rows && k < totalCells; row++)
            for (var col = 0; col < cols && k < totalCells; col++)
                frames[k++] = new Vector2(start.X + cellSize.X * col, start.Y + cellSize.Y * row);
        return frames;
    }

    public void SetAnim(Vector2[] anim) => frames = anim ?? [];

    public void AppendAnim(Vector2[] anim)
    {
        if (anim is null || anim.Length == 0) return;
        var old = frames;
        frames = new Vector2[old.Length + anim.Length];
        old.CopyTo(frames, 0);
        anim.CopyTo(frames, old.Length);
    }
}
