namespace Plankfall.Game;

/// <summary>One finished run of the autoplayer, as the game reported it at game over.</summary>
/// <param name="Score">The run's score.</param>
/// <param name="Distance">How far below the top of the shaft the ball got, in world units.</param>
/// <param name="Coins">The coins the run collected.</param>
/// <param name="Seconds">Game time from the touch that started the run to its game over.</param>
/// <param name="TopCameraSpeed">The view's scrolling speed when the run ended.</param>
/// <param name="Powerups">Powerups the ball took during the run.</param>
/// <param name="CaughtAtTop">The view caught the ball at its top, rather than the ball falling out of its bottom.</param>
public readonly record struct AutoplayRun(int Score, float Distance, int Coins, double Seconds, float TopCameraSpeed, int Powerups, bool CaughtAtTop = false)
{
    /// <summary>True once the view had stopped speeding up: its speed had passed the camera's cap.</summary>
    public bool ReachedSpeedCap => TopCameraSpeed > CameraController.MAX_CAMERA_SPEED;
}
