/*
 * Forwards piece, skin, shadow and outline requests to the components held by m_CompMgr; without
 * that manager they do nothing or return null. Calls that need a component take it from a GetFinal
 * getter, while lookups and changes on existing pieces read the PieceComponent property and stop
 * quietly when it is null. Adding a piece also hands it the main model's running effects.
 * EnableOutline bypasses the manager and walks the shape list instead.
 */
namespace DaruDaduzorevIdovazi;

public partial class BaseEntity
{
    // ---------- pieces ----------

    public PieceComponent? GetPieceComponent() => m_CompMgr?.GetFinalPieceComponent();

    public void AddPiece(int pieceId, bool isFollowScale)
    {
        if (m_CompMgr is null) return;
        m_CompMgr.GetFinalPieceComponent().AddPiece(pieceId, isFollowScale);
        // Has to follow AddPiece: the hand-over finds its target by piece id, so run earlier it
        // would miss the new piece.
        PassModelEffectsToPiece(pieceId);
    }

    public void RemovePiece(int pieceId) => m_CompMgr?.PieceComponent?.RemovePiece(pieceId);

    /// <summary>
    /// Null stands for a missing manager, component or piece alike; the piece material setters rely
    /// on it to skip their write.
    /// </summary>
    public BaseShape? GetPieceShapeById(int pieceId) => m_CompMgr?.PieceComponent?.GetPieceShapeById(pieceId);

    public BaseShape? GetShapeBySocketPieceId(int pieceId) => m_CompMgr?.PieceComponent?.GetShapeBySocketPieceId(pieceId);

    public void PiecePlayAnimation(int pieceId, string name, float fadeTime) => m_CompMgr?.PieceComponent?.PlayAnimation(pieceId, name, fadeTime);

    public void PieceUpdateAnimation(int pieceId, float deltaTime) => m_CompMgr?.PieceComponent?.UpdateAnimation(pieceId, deltaTime);

    public void PieceSetSpeedRate(int pieceId, float speedRate) => m_CompMgr?.PieceComponent?.SetSpeedRate(pieceId, speedRate);

    public void PieceSetAnimationFloat(int pieceId, string name, float value) => m_CompMgr?.PieceComponent?.SetAnimationFloat(pieceId, name, value);

    public void ResetPieceTrans(int pieceId) => m_CompMgr?.PieceComponent?.ResetPieceTrans(pieceId);

    public void SetPieceActive(int pieceId, bool isActive) => m_CompMgr?.PieceComponent?.SetPieceActive(pieceId, isActive);

    // ---------- skins ----------

    public SkinComponent? GetSkinComponent() => m_CompMgr?.GetFinalSkinComponent();

    public void AddSkin(int shapeId, bool isTeam, bool isWeapon) => m_CompMgr?.GetFinalSkinComponent().AddSkin(shapeId, isTeam, isWeapon);

    public void SetCacheSkinInfo(CacheSkinBoneInfo info) => m_CompMgr?.GetFinalSkinComponent().SetCacheSkinInfo(info);

    // ---------- shadow and outline ----------

    public void EnableShadow(bool isEnable, int shadowType, float lodDis, float size)
        => m_CompMgr?.GetFinalShadowComponent().EnableShadow(isEnable, shadowType, lodDis, size);

    public void OpenOutlineLod(bool isEnable, float dis) => m_CompMgr?.GetFinalOutlineLodComponent().OpenOutlineLod(isEnable, dis);

    /// <summary>Every model of the entity, in shape-list order.</summary>
    public void EnableOutline(bool enable)
    {
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++) shapes[i].EnableOutline(enable);
    }
}
