using Longhaul.Engine;

namespace Longhaul.Game.World;

/// <summary>The trailer's coupling volume: offers the coupling button while the truck's coupling collider is inside it.</summary>
public sealed class ConnectCollider : Behaviour
{
    /// <summary>The "ConnectTrailer" button of the touch controls.</summary>
    [NonSerialized] public GameObject? connectTrailerButton;

    public const string ColliderName = "ConnectCollider";

    protected override void Start() => connectTrailerButton = GameObject.Find("UI/Controls/ConnectTrailer");

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Name == ColliderName) connectTrailerButton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Name == ColliderName) connectTrailerButton?.SetActive(false);
    }
}
