using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Core;

/// <summary>
/// One board cell as the player sees it: a placed block, a highlight, the clearing animation and a
/// bomb. Whether the cell is empty or holds a bomb is the board model's; the cell's own operations
/// write it there, and the playback of a drop only shows what the model already decided.
/// </summary>
public sealed class Block : Behaviour
{
    public int RowId;
    public int ColumnId;
    public int GridId;
    /// <summary>Counts as filled in the preview's line tests: occupied, or showing a highlight.</summary>
    public bool isFilled;
    private bool _isAvailable = true;
    private bool _isBomb;
    /// <summary>The cell in the board model (row · size + column); none before the board is built.</summary>
    public BoardModel? model;
    public int cellIndex = -1;

    private bool HasModel => model != null && cellIndex >= 0;

    /// <summary>The cell is empty: no placed block, no bomb.</summary>
    public bool isAvailable => HasModel ? !model!.IsFilled(cellIndex) : _isAvailable;
    /// <summary>A bomb occupies the cell.</summary>
    public bool isBomb => HasModel ? model!.IsBomb(cellIndex) : _isBomb;
    public CellBomb? thisBomb;
    /// <summary>The game being played, handed over by the board's builder with the cell.</summary>
    public IBoardSession game = null!;
    /// <summary>The board the cell belongs to, handed over with the game.</summary>
    public GamePlay gamePlay = null!;
    public string defaultSpriteTag = "";
    public string assignedSpriteTag = "";
    public Sprite? defaultSprite;
    public BoxHitArea? thisCollider;
    public Image? blockImage;
    /// <summary>
    /// Where a highlight is drawn when the cell has one: over the block rather than in its place, so
    /// a highlighted line keeps its blocks readable. Without it the overlay shows the highlight.
    /// </summary>
    public Image? glowImage;
    public ParticleBurst? startParticle;
    /// <summary>The background tile on the cell itself.</summary>
    public Image? backgroundImage;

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

    public void Highlight(Sprite? sprite)
    {
        if (glowImage != null)
        {
            glowImage.sprite = sprite;
            glowImage.gameObject.SetActive(true);
            isFilled = true;
            return;
        }
        if (blockImage == null) return;
        blockImage.sprite = sprite;
        blockImage.gameObject.SetActive(true);
        isFilled = true;
    }

    /// <summary>The highlight the cell shows now, or none.</summary>
    public Sprite? shownHighlight => glowImage != null
        ? (glowImage.gameObject.activeSelf ? glowImage.sprite : null)
        : blockImage != null && blockImage.gameObject.activeSelf && !ReferenceEquals(blockImage.sprite, defaultSprite) ? blockImage.sprite : null;

    private void HideGlow()
    {
        if (glowImage != null && glowImage.gameObject.activeSelf) glowImage.gameObject.SetActive(false);
    }

    public void Reset()
    {
        HideGlow();
        if (blockImage == null) return;
        if (isAvailable)
        {
            blockImage.gameObject.SetActive(false);
            isFilled = false;
        }
        else
        {
            // A bomb on a cell without a block has no block picture to go back to.
            if (defaultSprite == null) blockImage.gameObject.SetActive(false);
            blockImage.sprite = defaultSprite;
            isFilled = true;
        }
    }

    public void PlaceBlock(Sprite? sprite, string spriteTag)
    {
        if (HasModel) model!.Fill(cellIndex, spriteTag);
        _isAvailable = false;
        ShowPlacedBlock(sprite, spriteTag);
    }

    /// <summary>The look of a placed block, for a cell the model already holds as filled.</summary>
    public void ShowPlacedBlock(Sprite? sprite, string spriteTag)
    {
        if (thisCollider != null) thisCollider.enabled = false;
        HideGlow();
        if (blockImage != null)
        {
            // A clear may still be animating on this cell; its end would hide the new block.
            StopClearAnimation();
            blockImage.gameObject.SetActive(true);
            blockImage.sprite = sprite;
            var c = blockImage.color; c.a = 1f; blockImage.color = c;
        }
        assignedSpriteTag = spriteTag;
        defaultSprite = sprite;
        isFilled = true;
    }

    public void PlaceBlock(string spriteTag) => PlaceBlock(ThemeSprites.GetBlockSprite(spriteTag), spriteTag);

    /// <summary>Empties the cell at once; the animation runs on.</summary>
    public void Clear()
    {
        var hadBomb = isBomb;
        if (HasModel) model!.Empty(cellIndex);
        _isAvailable = true;
        _isBomb = false;
        PlayClear(hadBomb);
    }

    /// <summary>
    /// The clearing animation of a cell the model has already emptied. A cell filled again since
    /// (a piece dropped on a cleared line before its animation reached this cell) keeps its new block.
    /// </summary>
    public void PlayClear() => PlayClear(thisBomb != null);

    private void PlayClear(bool removeBomb)
    {
        if (HasModel && model!.IsFilled(cellIndex)) return;
        HideGlow();
        if (backgroundImage != null)
        {
            Tween.Kill(backgroundImage);
            backgroundImage.color = new Color(1, 1, 1, 0.2f);
            Tween.Alpha(backgroundImage, 1f, 0.35f).SetDelay(0.3f);
        }
        if (startParticle != null) startParticle.startColor = ThemeSprites.GetColor(ThemeSprites.StarColorTag);
        Haptics.Light();

        if (blockImage != null)
        {
            StopClearAnimation();
            var overlay = blockImage.transform;
            var image = blockImage;
            Tween.Scale(overlay, 0f, 0.35f).OnComplete(() =>
            {
                overlay.localScale = Vector3.One;
                if (isAvailable) image.sprite = null;
            });
            Tween.Rotate(overlay, 90f, 0.2f).OnComplete(() =>
            {
                overlay.localRotation = 0;
                if (startParticle != null)
                {
                    startParticle.gameObject.SetActive(true);
                    startParticle.Emit(10);
                }
            });
            Tween.Alpha(image, 0.5f, 0.3f).OnComplete(() =>
            {
                if (isAvailable) image.gameObject.SetActive(false);
            });
        }

        isFilled = false;
        if (thisCollider != null) thisCollider.enabled = true;
        assignedSpriteTag = defaultSpriteTag;
        if (removeBomb) ClearBomb();
    }

    private void StopClearAnimation()
    {
        if (blockImage == null) return;
        Tween.Kill(blockImage);
        Tween.Kill(blockImage.transform);
        blockImage.transform.localScale = Vector3.One;
        blockImage.transform.localRotation = 0;
    }

    public void PlaceBomb(int remainCounter)
    {
        if (HasModel) model!.PlaceBomb(cellIndex, remainCounter);
        _isAvailable = false;
        _isBomb = true;
        ShowBomb(remainCounter);
    }

    /// <summary>The bomb object growing on a cell the model already holds a bomb on.</summary>
    public void ShowBomb(int remainCounter)
    {
        var gp = gamePlay;
        if (gp.bombTemplate == null) return;
        // On the cell itself, above the overlay: an empty cell's overlay is hidden, and a bomb
        // under a hidden object would never wake up to count down.
        var bombObject = GameObject.Instantiate(gp.bombTemplate, transform);
        bombObject.transform.SetAsLastSibling();
        if (thisCollider != null) thisCollider.enabled = false;
        bombObject.transform.localScale = Vector3.Zero;
        bombObject.transform.localPosition = Vector3.Zero;
        thisBomb = bombObject.GetComponent<CellBomb>();
        thisBomb?.SetCounter(remainCounter);
        bombObject.SetActive(true);
        Tween.Scale(bombObject.transform, 1f, 0.25f);
        isFilled = true;
    }

    public void ClearBomb()
    {
        var bomb = thisBomb;
        thisBomb = null;
        if (bomb == null || bomb.isDestroyed) return;
        Haptics.Heavy();
        var bombObject = bomb.gameObject;
        Tween.Scale(bombObject.transform, 0f, 0.25f).OnComplete(() => GameObject.Destroy(bombObject));
    }

    public void ClearBombExplicitly()
    {
        if (HasModel) model!.Empty(cellIndex);
        _isAvailable = true;
        _isBomb = false;
        ShowBombDefused();
    }

    /// <summary>The look of a bomb the model has already defused: the cell empties and the bomb shrinks away.</summary>
    public void ShowBombDefused()
    {
        isFilled = false;
        if (thisCollider != null) thisCollider.enabled = true;
        assignedSpriteTag = defaultSpriteTag;
        // The bomb may share the cell with a placed block; the emptied cell shows neither.
        HideGlow();
        if (blockImage != null) { blockImage.gameObject.SetActive(false); blockImage.sprite = null; }
        defaultSprite = null;
        ClearBomb();
    }

    public int GetRemainingCounter()
    {
        if (!isBomb) return game.blastModeCounter;
        return HasModel ? model!.BombCounter(cellIndex) : thisBomb?.remainingCounter ?? game.blastModeCounter;
    }

    /// <summary>Theme refresh: the occupying block and the tile follow the current theme.</summary>
    public void UpdateUI()
    {
        defaultSprite = ThemeSprites.GetBlockSprite(assignedSpriteTag);
        if (blockImage != null && blockImage.gameObject.activeSelf) blockImage.sprite = defaultSprite;
        if (backgroundImage != null) backgroundImage.sprite = ThemeSprites.GetSprite(defaultSpriteTag);
    }

    public override string ToString() => gameObject.name;
}
