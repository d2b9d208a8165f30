using Sandspan.Engine.Input;
using Sandspan.Engine.Timing;

namespace Sandspan.Game.Board;

/// <summary>How far the arrow or WASD keys move a camera this frame; shift moves four times as fast.</summary>
internal static class KeyPan
{
    public static Vec2 Step(float speed)
    {
        var step = 2f * speed * Time.deltaTime * (Input.GetKey(KeyCode.LeftShift) ? 4f : 1f);
        var pan = Vec2.Zero;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A))
        {
            pan.X -= step;
        }
        if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D))
        {
            pan.X += step;
        }
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S))
        {
            pan.Y -= step;
        }
        if (Input.GetKey(KeyCode.UpArrow) || Input.GetKey(KeyCode.W))
        {
            pan.Y += step;
        }
        return pan;
    }
}
