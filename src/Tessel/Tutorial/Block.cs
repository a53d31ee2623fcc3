using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tutorial;

/// <summary>One cell of the tutorial board: its tile, the block on it, its hit area and its clear.</summary>
public sealed class Block : Behaviour
{
    public int RowId;
    public int ColumnId;
    public int GridId;
    public bool isFilled;
    public string defaultSpriteTag = "";
    public string assignedSpriteTag = "";
    public BoxHitArea? thisCollider;
    public Image? blockImage;
    public Image? backgroundImage;
    public ParticleBurst? startParticle;
    public bool isClearing { get; private set; }
    /// <summary>In the area of the current step.</summary>
    public bool isOpen { get; private set; }

    public const float ClearDuration = 0.35f;

    protected override void Awake()
    {
        thisCollider ??= GetComponent<BoxHitArea>();
        backgroundImage ??= GetComponent<Image>();
    }

    public void SetBlockLocation(int rowIndex, int columnIndex)
    {
        RowId = rowIndex;
        ColumnId = columnIndex;
    }

    /// <summary>A closed cell: dimmed tile, no drops.</summary>
    public void Disable()
    {
        isOpen = false;
        if (backgroundImage != null) backgroundImage.color = new Color(1, 1, 1, 0.7f);
        if (thisCollider != null) thisCollider.enabled = false;
    }

    /// <summary>A cell of the step's area: full tile, open for drops while empty.</summary>
    public void Enable()
    {
        isOpen = true;
        if (backgroundImage != null) backgroundImage.color = Color.white;
        if (thisCollider != null) thisCollider.enabled = !isFilled;
    }

    public void PlaceBlock(string spriteTag) => PlaceBlock(ThemeSprites.GetBlockSprite(spriteTag), spriteTag);

    public void PlaceBlock(Sprite? sprite, string spriteTag)
    {
        StopClear();
        if (thisCollider != null) thisCollider.enabled = false;
        if (blockImage != null)
        {
            blockImage.sprite = sprite;
            blockImage.alpha = 1;
            blockImage.gameObject.SetActive(true);
        }
        assignedSpriteTag = spriteTag;
        isFilled = true;
    }

    /// <summary>The preview of a piece held over the cell.</summary>
    public void Highlight(Sprite? sprite)
    {
        if (blockImage == null || isFilled) return;
        blockImage.sprite = sprite;
        blockImage.alpha = 1;
        blockImage.gameObject.SetActive(true);
    }

    public void StopHighlight()
    {
        if (blockImage != null && !isFilled && !isClearing) blockImage.gameObject.SetActive(false);
    }

    /// <summary>Empties the cell at once, with no animation.</summary>
    public void Empty()
    {
        StopClear();
        blockImage?.gameObject.SetActive(false);
        isFilled = false;
        assignedSpriteTag = defaultSpriteTag;
        if (thisCollider != null) thisCollider.enabled = isOpen;
    }

    /// <summary>The cell counts as empty now; its block shrinks, turns and fades after <paramref name="delay"/> seconds.</summary>
    public void ClearAfter(float delay)
    {
        isFilled = false;
        isClearing = true;
        assignedSpriteTag = defaultSpriteTag;
        if (thisCollider != null) thisCollider.enabled = isOpen;
        if (blockImage == null) { isClearing = false; return; }
        var overlay = blockImage.transform;
        var image = blockImage;
        Tween.Scale(overlay, 0f, ClearDuration).SetDelay(delay).OnComplete(() =>
        {
            overlay.localScale = Vector3.One;
            overlay.localRotation = 0;
            if (!isFilled) image.gameObject.SetActive(false);
            isClearing = false;
        });
        Tween.Rotate(overlay, 90f, 0.2f).SetDelay(delay).OnComplete(() =>
        {
            if (startParticle == null) return;
            startParticle.startColor = ThemeSprites.GetColor(ThemeSprites.StarColorTag);
            startParticle.gameObject.SetActive(true);
            startParticle.Emit(10);
        });
        Tween.Alpha(image, 0.5f, 0.3f).SetDelay(delay);
    }

    private void StopClear()
    {
        if (blockImage == null) return;
        Tween.Kill(blockImage);
        Tween.Kill(blockImage.transform);
        blockImage.transform.localScale = Vector3.One;
        blockImage.transform.localRotation = 0;
        isClearing = false;
    }
}
