/*
 * Decides which candidates should be see-through now. One ray from the camera towards the followed
 * entity collects the keys of the blocking candidates in m_TmpList, and Evaluate then compares
 * each candidate of a due list with that result and starts or ends its fade. The fades themselves
 * are moved on by OnUpdate, which calls this first.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace DaruDaduzorevIdovazi;

// The ray test: from the combat camera towards the followed entity, then each due list is evaluated.
public partial class TranslucenceManager
{
    private void CheckTranslucence(bool isHighDue, bool isLowDue)
    {
        if (!isHighDue && !isLowDue) return;
        // These early returns leave running fades in their present state.
        if (!CombatCameraManager.HasInstance() || !EntityManager.HasInstance()) return;
        var camera = CombatCameraManager.Instance.GetCamera();
        if (camera is null || !camera.IsAlive) return;
        var model = EntityManager.Instance.GetEntity(CombatCameraManager.Instance.GetFollowEntityId())?.GetModelTransform(out _);
        if (model is null || !model.IsAlive) return;
        var c = camera.Transform.Position;
        var f = model.Position;
        // The followed entity is behind the camera or level with it, so the ray would tell
        // nothing: the fades are sent out softly instead.
        if (camera.WorldToViewportPoint(f).Z <= 0f)
        {
            CloseAllTranslucence(false);
            return;
        }
        var hits = m_HitInfos!;
        var found = m_TmpList!;
        found.Clear();
        // Triggers count: a character's collider may be one, so that it blocks no solid query.
        var count = PhysicsQuery.RaycastAll(c, f - c, hits, RayLength, PhysicsQuery.DefaultRaycastLayers, hitTriggers: true);
        for (var i = 0; i < count; i++)
        {
            var transform = hits[i].Transform;
            // The buffer is kept between tests; clearing the entry stops it from holding on to
            // scene objects.
            hits[i] = default;
            if (transform is null) continue;
            var uid = transform.SceneObject.InstanceId;
            // The ray is not cut off at the followed entity, so the owner checks a hit against
            // both positions before it counts.
            if (m_AllDict!.TryGetValue(uid, out var item) && item.CheckTranslucence(c, f) && !found.Contains(uid)) found.Add(uid);
        }
        if (isHighDue) Evaluate(m_HighFrequencyList!, c);
        if (isLowDue) Evaluate(m_LowFrequencyList!, c);
        DropGone();
    }

    private void Evaluate(List<int> uids, Vector3 cameraPos)
    {
        var found = m_TmpList!;
        foreach (var uid in uids)
        {
            if (!m_AllDict!.TryGetValue(uid, out var item)) continue;
            if (!item.IsValid())
            {
                // RemoveItem would change the list this loop is walking, which makes foreach
                // throw, so the key waits for DropGone.
                m_GoneList.Add(uid);
                continue;
            }
            // A camera inside the collider's bounds is enough, even with no ray hit.
            var want = found.Contains(uid) || item.GetCollider() is { } collider && collider.Bounds.Contains(cameraPos);
            var state = item.m_EffectObj?.GetTransluenceState() ?? TranslucenceState.None;
            if (want && state is TranslucenceState.None or TranslucenceState.FadeOut)
            {
                item.OpenTranslucence();
                // A fade caught on its way out is still listed; a second entry would update it
                // twice per frame.
                if (!m_TranslucenceList!.Contains(uid)) m_TranslucenceList.Add(uid);
            }
            else if (!want && state is TranslucenceState.Start or TranslucenceState.FadeIn or TranslucenceState.Maintain)
            {
                item.CloseTranslucence(false);
            }
        }
    }
}
