-- The sign at the sample's entrance, as content version 1.0.1 has it.
return {
  Text = "新版本已经到达",
}
