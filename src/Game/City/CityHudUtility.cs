namespace Rotmarch.Game.City;

/// <summary>Where an off-screen site's indicator goes: on the screen's edge along the line from the site to the centre.</summary>
public class CityHudUtility
{
    /// <summary>The part of the screen's height the status bar covers at the top.</summary>
    public const float STATUS_BAR_SHARE = 0.075f;
    public const float SIDE_MARGIN_SHARE = 0.02f, BOTTOM_MARGIN_SHARE = 0.12f, TOP_MARGIN_SHARE = -0.15f;

    public float xLeft, xRight, yTop, yBottom;
    public Vector3 screenCamPos;
    public CityCamera.Line screenUp, screenBottom, screenLeft, screenRight;
    private int m_Width, m_Height;

    public void InitResolution() => InitResolution(Screen.width, Screen.height);

    public void InitResolution(int width, int height)
    {
        m_Width = width;
        m_Height = height;
        xLeft = 8f;
        xRight = width - 16f;
        yTop = height - 68f;
        yBottom = 8f;
        screenCamPos = new Vector3(width / 2, height / 2, 0f);
        screenUp = new CityCamera.Line(xLeft, yTop, xRight, yTop);
        screenBottom = new CityCamera.Line(xLeft, yBottom, xRight, yBottom);
        screenLeft = new CityCamera.Line(xLeft, yBottom, xLeft, yTop);
        screenRight = new CityCamera.Line(xRight, yBottom, xRight, yTop);
    }

    public float GetScreenBottom() => m_Height;

    /// <summary>
    /// True when the site needs an indicator; the point is in GUI coordinates (y from the top). Sites just past the
    /// sides or the bottom get none, sites under the status bar at the top count as off screen.
    /// </summary>
    public bool FindIntersectionWithScreen(Vector3 iconScreenPos, out Vector3 intersect)
    {
        var line = new CityCamera.Line(iconScreenPos.X, iconScreenPos.Y, screenCamPos.X, screenCamPos.Y);
        var loweredTopY = yTop - m_Height * STATUS_BAR_SHARE;
        var loweredTop = new CityCamera.Line(xLeft, loweredTopY, xRight, loweredTopY);
        if (CityCamera.DoLineAndRectangleIntersect(line, loweredTop, screenBottom, screenLeft, screenRight, out var p))
        {
            if (MathF.Floor(p.X) <= MathF.Floor(xLeft) || MathF.Ceiling(p.X) >= MathF.Floor(xRight)) line.Shorten(SIDE_MARGIN_SHARE * m_Width);
            else if (MathF.Floor(p.Y) <= MathF.Floor(yBottom)) line.Shorten(BOTTOM_MARGIN_SHARE * m_Width);
            else if (MathF.Ceiling(p.Y) >= MathF.Floor(loweredTopY)) line.Shorten(TOP_MARGIN_SHARE * m_Width);
            else Debug.Log("WTF");
        }
        if (!CityCamera.DoLineAndRectangleIntersect(line, screenUp, screenBottom, screenLeft, screenRight, out p))
        {
            intersect = Vector3.Zero;
            return false;
        }
        var toPoint = p - screenCamPos;
        var len = toPoint.Length();
        if (len > 0f) p = screenCamPos + toPoint * (1f - 12f / len);
        p.X = Math.Clamp(p.X, xLeft + 12f, xRight - 12f);
        p.Y = Math.Clamp(p.Y, yBottom + 14f, yTop - 14f);
        p.Y = m_Height - p.Y;
        intersect = p;
        return true;
    }
}
