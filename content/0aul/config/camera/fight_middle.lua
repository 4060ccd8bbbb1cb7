-- The sample's follow camera, middle: 7 behind the hero, 2.8 up, looking at 1.1 above its feet.
return {
  m_CameraId = "fight_middle",
  m_CameraType = 1,
  m_ClampHeight = { 1.0, 5.5 },
  m_CameraFreeType = 1,
  m_FreeCameraData = {
    m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1,
    m_DampSoftZoneDist = 0.3, m_DampDist = 3, m_DampDistSpeed = 6,
    m_DampSoftZoneAngle = 2, m_DampAngle = 30, m_DampAngleSpeed = 6,
  },
}
