using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// One square of the board: an invisible position marker over the board picture. Who stands on it is kept by the
/// board's rules model; <see cref="pawns"/> reads it in order of arrival.
/// </summary>
public sealed class LudoPathObjectController : Controller
{
    /// <summary>Square id in <see cref="BoardLayout.Squares"/>.</summary>
    public int squareId;
    /// <summary>No capture happens here and joints dissolve here.</summary>
    public bool isProtectedPlace;
    public LudoGameController? ludoController;

    /// <summary>The pawns standing on the square, in order of arrival (index 0 arrived first).</summary>
    public IReadOnlyList<LudoPawnController> pawns => ludoController?.PawnsOnSquare(squareId) ?? [];

    protected override void Start()
    {
        if (GetComponent<Picture>() is { } picture)
            picture.Enabled = false;
    }
}
