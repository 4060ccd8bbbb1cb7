-- The sample's authored shot: the shot object 1192 (Art/Camera/art_shot.prefab) stands where the hero stood when it
-- began, and its own timeline moves its virtual camera round the hero, zooming in and rolling a little; it runs at
-- the rig's speed rate.
return {
  m_CameraId = "art_shot",
  m_CameraType = 20,
  m_ResId = 1192,
  m_IsBindRoleRoot = true,
  m_IsAlwaysBindRoleRoot = false,
  m_IsActSpeed = true,
  m_IsEnableShake = true,
}
