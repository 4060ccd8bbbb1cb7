-- The sample's lock-axis rig: the view fixed along the world yaw 30, 8 behind the hero.
return {
  m_CameraId = "lock_axis",
  m_CameraType = 2,
  m_ClampHeight = { 1.0, 5.5 },
  m_FreeCameraData = { m_Fov = 55, m_Distance = 8, m_Height = 3, m_FocusHeight = 1.1 },
  m_CameraLockType = 2,
  m_LockCameraData = { m_Fov = 55, m_Distance = 8, m_Height = 3, m_FocusHeight = 1.1, m_LockAxisAngle = 30 },
}
