-- The sample's follow camera, near: 4.2 behind the hero, 1.9 up, looking at 1.25 above its feet.
return {
  m_CameraId = "fight_near",
  m_CameraType = 1,
  m_ClampHeight = { 1.0, 5.5 },
  m_CameraFreeType = 1,
  m_FreeCameraData = {
    m_Fov = 50, m_Distance = 4.2, m_Height = 1.9, m_FocusHeight = 1.25,
    m_DampSoftZoneDist = 0.3, m_DampDist = 3, m_DampDistSpeed = 6,
    m_DampSoftZoneAngle = 2, m_DampAngle = 30, m_DampAngleSpeed = 6,
  },
}
