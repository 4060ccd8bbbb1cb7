-- The sample's art world shot: placed by the scripts; it turns to keep the hero inside a 40-degree window,
-- pitching down further when the hero comes within 5 units.
return {
  m_CameraId = "art_world",
  m_CameraType = 22,
  m_Fov = 45,
  m_IsLookAt = true,
  m_LookPitchType = 0,
  m_LookMaxYaw = 40,
  m_LookMinDist = 5,
  m_LookMinDistPitch = 15,
}
