-- The sign at the sample's entrance. The next content version (content/updates/1.0.1) changes its text, so a hot
-- update shows in the scene.
return {
  Text = "欢迎来到演示场",
}
