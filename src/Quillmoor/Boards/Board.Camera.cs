namespace Quillmoor.Boards;

public partial class Board
{
    /// <summary>A screen whose long side over its short side is below this is tablet-shaped.</summary>
    public const float TABLET_ASPECT = 1.6f;

    /// <summary>Centres the orthographic main camera on the board and fits the board with its border.</summary>
    public void SetupCamera()
    {
        CameraPosition = new Vector3((width - 1) / 2f, (height - 1) / 2f, -10f);
        CameraHalfHeight = GetCameraHalfHeight(width, height, borderSize, Screen.width, Screen.height);
        var camera = Camera.main;
        if (camera is null) return;
        camera.transform.position = CameraPosition;
        camera.orthographicSize = CameraHalfHeight;
    }

    /// <summary>Where the last camera fit put the camera.</summary>
    public Vector3 CameraPosition { get; private set; }

    /// <summary>The half-height of the view the last camera fit chose.</summary>
    public float CameraHalfHeight { get; private set; }

    /// <summary>
    /// The larger of the vertical fit and the horizontal fit at the screen's aspect; tablet-shaped
    /// screens get that times their aspect so the board keeps clear of the panels around it.
    /// </summary>
    public static float GetCameraHalfHeight(int width, int height, float borderSize, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return height / 2f + borderSize;
        float aspect = (float)screenWidth / screenHeight;
        float size = Math.Max(height / 2f + borderSize, (width / 2f + borderSize) / aspect);
        float ratio = (float)Math.Max(screenWidth, screenHeight) / Math.Min(screenWidth, screenHeight);
        if (ratio < TABLET_ASPECT) size *= ratio;
        return size;
    }
}
