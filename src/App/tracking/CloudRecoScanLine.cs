using System.Numerics;
using Feria.Ar.Cloud;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;

namespace Feria.App.Tracking;

/// <summary>
/// Sweeps the scan-line bar up and down the camera view while cloud recognition is searching: one crossing in
/// four seconds, slightly wider than the view. The only reader of the stored setting "Line".
/// </summary>
public sealed class CloudRecoScanLine : Component
{
    public const float SCAN_DURATION = 4.0f;

    private float mTime;
    private bool mMovingDown = true;
    private bool cachedEnabledState;
    private ViewCamera m_Camera = null!;
    private MeshRenderer? m_Renderer;
    private CloudRecognition? m_CloudRecognition;

    /// <summary>True when the scene has cloud recognition and it is switched on.</summary>
    public bool CloudEnabled => m_CloudRecognition is { IsRemoved: false, IsOn: true };

    /// <summary>The renderer of the bar; the sweep never changes whether it draws.</summary>
    public MeshRenderer? Renderer => m_Renderer;

    protected override void OnStart()
    {
        m_Camera = Scene.FindAll<ViewCamera>(includeHidden: true).FirstOrDefault(c => c.IsMain)
            ?? throw new InvalidOperationException("The scan line needs the scene's main camera.");
        m_Renderer = Owner.Get<MeshRenderer>();
        m_CloudRecognition = Scene.FindOne<CloudRecognition>(includeHidden: true);
        cachedEnabledState = CloudEnabled;
    }

    protected override void OnFrame()
    {
        if (Runtime.Store.GetInt("Line") == 1 && CloudEnabled != cachedEnabledState)
        {
            cachedEnabledState = CloudEnabled;
            mTime = 0;
            mMovingDown = true;
        }
        if (!CloudEnabled) return;

        var u = mTime / SCAN_DURATION;
        mTime += FrameTime;
        if (u > 1)
        {
            u = 0;
            mTime = 0;
            mMovingDown = !mMovingDown;
        }

        var d = m_Camera.NearClip * 1.02f;
        var h = 2 * d * MathF.Tan(m_Camera.FieldOfView * 0.017453292f * 0.5f);
        var y = u * h - 0.5f * h;
        if (mMovingDown) y = -y;
        Owner.Node.LocalPosition = new Vector3(0, y, d);

        var w = (m_Camera.PixelWidth / (float)m_Camera.PixelHeight) * h * 1.02f;
        Owner.Node.LocalScale = new Vector3(w, w * 0.03125f, 1);
    }
}
