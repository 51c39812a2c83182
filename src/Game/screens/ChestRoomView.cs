using System.Numerics;

namespace Kestrin;

/// <summary>
/// Frames the chest room's set for the window: widens the camera's view until the row of chests fits across,
/// tilts it so the row sits at the same height of the screen in portrait and landscape windows, moves the
/// gift's showcase point to suit, and keeps each chest's button under its chest.
/// </summary>
public sealed class ChestRoomView : KSBehaviour
{
    /// <summary>Half the width of the row (set units) that must fit across the view, and its centre.</summary>
    public const float RowHalfWidth = 4.15f;
    public static readonly Vector3 RowCentre = new(0f, 1.25f, 0f);
    public const float MinFieldOfView = 44f;

    public Camera roomCamera = null!;
    public Transform showcase = null!;
    public RectTransform screen = null!;
    /// <summary>The point under each chest that its button hangs from, in chest order.</summary>
    public Transform[] chestFeet = [];
    public RectTransform[] buttons = [];
    /// <summary>How far below its chest's foot a button's centre sits (interface units).</summary>
    public float buttonDrop = 110f;

    protected override void LateUpdate()
    {
        if (!roomCamera || !roomCamera.isActiveAndEnabled) return;
        Frame();
        PlaceButtons();
    }

    /// <summary>Sets the field of view, the tilt and the showcase point for the window's shape.</summary>
    public void Frame()
    {
        bool landscape = roomCamera.aspect > 1f;
        var cameraLocal = roomCamera.transform.localPosition;
        float dz = RowCentre.Z - cameraLocal.Z, dy = cameraLocal.Y - RowCentre.Y;
        float tanHalfWidth = RowHalfWidth / dz;
        float fov = MathF.Max(MinFieldOfView, 2f * MathF.Atan(tanHalfWidth / roomCamera.aspect) * Mathf.Rad2Deg);
        roomCamera.fieldOfView = fov;
        // The row's centre at this fraction of the screen's height from the bottom.
        float rowHeight = landscape ? 0.6f : 0.42f;
        float below = MathF.Atan((1f - 2f * rowHeight) * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad));
        float pitch = (MathF.Atan2(dy, dz) - below) * Mathf.Rad2Deg;
        roomCamera.transform.localRotation = Vec.Euler(pitch, 0f, 0f);
        showcase.localPosition = landscape ? new Vector3(0f, 0.82f, 4.6f) : new Vector3(0f, 0.38f, 2.8f);
    }

    void PlaceButtons()
    {
        int n = Math.Min(chestFeet.Length, buttons.Length);
        for (int i = 0; i < n; i++)
        {
            var p = roomCamera.WorldToScreenPoint(chestFeet[i].position);
            if (p.Z <= 0f) continue;
            if (!screen.ScreenPointToLocal(new Vector2(p.X, Screen.height - p.Y), out var local)) continue;
            buttons[i].anchoredPosition = new Vector2(local.X, local.Y - buttonDrop);
        }
    }
}
