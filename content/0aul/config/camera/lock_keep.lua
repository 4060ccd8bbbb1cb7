-- The sample's second lock-on rig (keep-angle): on the camera's side of the hero, turned towards the point half way
-- to the locked role, pulled back by the role's distance beyond 5.
return {
  m_CameraId = "lock_keep",
  m_CameraType = 11,
  m_ClampHeight = { 1.0, 5.5 },
  m_FreeCameraData = { m_Fov = 55, m_Distance = 7, m_Height = 2.8, m_FocusHeight = 1.1 },
  m_CameraLockType = 11,
  m_LockCameraData = {
    m_Fov = 55, m_Distance = 7, m_Height = 3.2, m_FocusHeight = 1.1,
    m_PlayerWeight = 0.5, m_RotSpeed = 90, m_PointMoveSpeed = 8, m_BaseDist = 5, m_Multi = 0.5,
  },
}
