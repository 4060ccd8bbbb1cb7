-- The sample's first lock-on rig (adjust-angle): 7 behind the hero, the locked role kept inside a cone in front of
-- the camera (24 degrees within 4 units, narrowing to 8 at 12 and beyond), swinging round the hero at 120 degrees
-- a second when the role leaves it.
return {
  m_CameraId = "lock_adjust",
  m_CameraType = 10,
  m_ClampHeight = { 1.0, 5.5 },
  m_FreeCameraData = { m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1 },
  m_CameraLockType = 10,
  m_LockCameraData = {
    m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1,
    m_LockMaxBevelAngle = 24, m_LockMinBevelAngle = 8, m_LockMaxBevelDist = 12, m_LockMinBevelDist = 4, m_RotSpeed = 120,
    m_DampSoftZoneDist = 0.2, m_DampDist = 2, m_DampDistSpeed = 8,
    m_DampSoftZoneAngle = 1, m_DampAngle = 10, m_DampAngleSpeed = 8,
  },
}
