-- The sample's look-at rig: 7 behind the hero, turning round it until the locked role stands straight ahead.
return {
  m_CameraId = "look_at",
  m_CameraType = 3,
  m_ClampHeight = { 1.0, 5.5 },
  m_FreeCameraData = { m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1 },
  m_CameraLockType = 1,
  m_LockCameraData = { m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1 },
}
