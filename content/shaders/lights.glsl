// The lights of the lit forward programs (taken in with #include).
uniform vec4 _AmbientColor;
uniform vec4 _MainLightDirection; // direction the light travels; w is 0 when there is no main light
uniform vec4 _MainLightColor;
uniform int _PointLightCount;
uniform vec4 _PointLightPosition[4]; // xyz position, w range
uniform vec4 _PointLightColor[4];
