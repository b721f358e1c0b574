using System.Numerics;
using CountAlong.Engine;

namespace CountAlong.Game.Games.Jumping;

/// <summary>
/// A drag-handle power slider: the child pulls the handle up, a spring picture stretches behind it,
/// and letting go launches the character straight away with a force that grows with the pull. It
/// goes round the game controller, so such a jump gives no answer. On a screen canvas, where screen
/// and world positions coincide.
/// </summary>
public sealed class PowerSliderScript : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public float powerFactor = 10f;
    public GameObject? player;
    public Transform? topOfSlider;
    public GameObject? springTexture;
    public Vector3 startPosition;
    public Transform? startParent;

    private UIGroup? _group;

    public override void Awake() => _group = GetComponent<UIGroup>() ?? gameObject.AddComponent<UIGroup>();

    public void OnBeginDrag(PointerEventData e)
    {
        startPosition = transform.position;
        startParent = transform.parent;
        // Let the pointer reach what lies under the handle while it is carried.
        if (_group != null) _group.blocksRaycasts = false;
    }

    public void OnDrag(PointerEventData e)
    {
        float y = e.position.Y;
        if (topOfSlider == null || y <= startPosition.Y || y >= topOfSlider.position.Y) return;
        var p = transform.position;
        var at = new Vector3(p.X, y, p.Z);
        transform.position = at;
        if (springTexture == null) return;
        springTexture.transform.position = at;
        var rect = springTexture.GetComponent<RectTransform>();
        if (rect != null) rect.sizeDelta = new Vector2(rect.sizeDelta.X, (y - startPosition.Y) * 0.5f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var jumper = player?.GetComponent<PlayerGreaterSmallerScript>();
        if (jumper != null)
        {
            jumper.jumpPower = powerFactor * (transform.position.Y - startPosition.Y);
            jumper.onMakeTheJump();
        }
        if (_group != null) _group.blocksRaycasts = true;
    }
}
